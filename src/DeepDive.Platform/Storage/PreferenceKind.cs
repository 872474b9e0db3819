/*
 * Tags which field of a PreferenceValue holds its stored value.
 */
namespace DeepDive.Platform.Storage;

internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}
