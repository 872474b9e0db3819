/*
 * Carries the outcome of a check on a run and turns it into a single JSON object for a caller to
 * print or parse. ToJson builds the text by hand in a fixed key order, leaving out keys that have
 * no meaning for the outcome, and passes free text through AppendString so it cannot break the
 * syntax.
 */
using System.Globalization;
using System.Text;

namespace DeepDive.Runs;

/// <summary>What the verifier made of a run: accepted with the score it replays to, or refused with the reason.</summary>
public sealed record RunVerdict(
    bool accepted,
    RunRefusal refusal,
    string reason,
    int score,
    RunEndReason end,
    string version,
    string build,
    double gameSeconds,
    int frames,
    int claimedScore,
    RunEndReason claimedEnd)
{
    /// <summary>One line of JSON: {"verified":true,"score":…,"end":"surfaced","version":"1","build":"…","seconds":…,"frames":…}
    /// or {"verified":false,"refusal":"bad-checksum","reason":"…"} (with the replayed score where it got that far).</summary>
    public string ToJson()
    {
        // A culture with a decimal comma would turn 12.5 into 12,5 and break the JSON.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(192);
        sb.Append("{\"verified\":").Append(accepted ? "true" : "false");
        if (!accepted)
        {
            sb.Append(",\"refusal\":\"").Append(RunRefusals.Name(refusal)).Append("\",\"reason\":");
            AppendString(sb, reason);
        }
        // Other refusals leave out score and end, so a reader must not expect these keys whenever
        // verified is false.
        if (accepted || refusal == RunRefusal.EditedResult)
        {
            sb.Append(",\"score\":").Append(score.ToString(inv));
            sb.Append(",\"end\":\"").Append(RunEndReasons.Name(end)).Append('"');
        }
        if (refusal == RunRefusal.EditedResult)
        {
            sb.Append(",\"claimedScore\":").Append(claimedScore.ToString(inv));
            sb.Append(",\"claimedEnd\":\"").Append(RunEndReasons.Name(claimedEnd)).Append('"');
        }
        if (version.Length > 0) { sb.Append(",\"version\":"); AppendString(sb, version); }
        if (build.Length > 0) sb.Append(",\"build\":\"").Append(build).Append('"');
        if (frames > 0)
        {
            // Rounds to at most three decimals and drops trailing zeros: 83.4567 gives 83.457, 90
            // gives 90.
            sb.Append(",\"seconds\":").Append(gameSeconds.ToString("0.###", inv));
            sb.Append(",\"frames\":").Append(frames.ToString(inv));
        }
        return sb.Append('}').ToString();
    }

    static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || c == 0x7F) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
