using System.Text.Json;

namespace DeepDive.Site.Contract;

/// <summary>
/// A run submission as it travels: one JSON object holding the name, the player's public key, the run file
/// and the signature over both (<see cref="PlayerKeys.SubmissionMessage"/>). No score: the server replays the run.
/// </summary>
public static class SubmissionJson
{
    public const string NameField = "name";
    public const string KeyField = "key";
    public const string RunField = "run";
    public const string SignatureField = "signature";
    /// <summary>A deletion's time of asking, in Unix seconds.</summary>
    public const string AtField = "at";

    // Answers.
    public const string IdField = "id";
    public const string StatusField = "status";
    public const string ScoreField = "score";
    public const string ReasonField = "reason";
    public const string RankField = "rank";
    public const string WeekRankField = "weekRank";
    public const string PlayersField = "players";
    public const string StatusChecking = "checking";
    public const string StatusVerified = "verified";
    public const string StatusRefused = "refused";

    public static byte[] Encode(string name, byte[] publicKey, byte[] run, byte[] signature)
        => Write(w =>
        {
            w.WriteString(NameField, name);
            w.WriteBase64String(KeyField, publicKey);
            w.WriteBase64String(RunField, run);
            w.WriteBase64String(SignatureField, signature);
        });

    public static byte[] EncodeDeletion(byte[] publicKey, long unixSeconds, byte[] signature)
        => Write(w =>
        {
            w.WriteBase64String(KeyField, publicKey);
            w.WriteNumber(AtField, unixSeconds);
            w.WriteBase64String(SignatureField, signature);
        });

    static byte[] Write(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
