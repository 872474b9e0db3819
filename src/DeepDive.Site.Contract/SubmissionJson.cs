using System.Text.Json;

namespace DeepDive.Site.Contract;

/// <summary>A submission as it travels: one small JSON object, its field names fixed here for both ends.</summary>
public static class SubmissionJson
{
    public const string PlayerIdField = "playerId";
    public const string NameField = "name";
    public const string ScoreField = "score";
    public const string VersionField = "version";

    public static byte[] Encode(string playerId, string name, int score, string version)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(PlayerIdField, playerId);
            w.WriteString(NameField, name);
            w.WriteNumber(ScoreField, score);
            w.WriteString(VersionField, version);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
