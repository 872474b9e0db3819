using System.Security.Cryptography;

namespace DeepDive.Runs;

/// <summary>
/// Which build recorded a run: a hash of the game's and the engine's compiled modules. The build is deterministic,
/// so the same sources give the same id on every machine, and any change to the rules gives another one: a run
/// replays only in the build that made it.
/// </summary>
public static class BuildId
{
    public const int Length = 16;

    static readonly byte[] _current = Compute();

    public static ReadOnlySpan<byte> current => _current;

    public static string Hex(ReadOnlySpan<byte> id) => Convert.ToHexStringLower(id);

    public static bool IsCurrent(ReadOnlySpan<byte> id) => id.SequenceEqual(_current);

    static byte[] Compute()
    {
        Span<byte> both = stackalloc byte[32];
        typeof(BuildId).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(both[..16]);
        typeof(Platform.Core.Scene).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(both[16..]);
        return SHA256.HashData(both)[..Length];
    }
}
