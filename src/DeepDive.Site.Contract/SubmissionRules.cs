using System.Text;

namespace DeepDive.Site.Contract;

/// <summary>What a submission must look like: the game checks its player's name with these, the server checks everything again.</summary>
public static class SubmissionRules
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 16;
    public const int MinScore = 0;
    public const int MaxScore = 100000;
    public const int MaxPlayerIdLength = 64;
    public const int MinPlayerIdLength = 8;
    public const int MaxVersionLength = 32;

    /// <summary>
    /// The name as it will be stored (trimmed, composed), or null when it is not 3 to 16 letters,
    /// digits, spaces, '-' or '_'.
    /// </summary>
    public static string? NormaliseName(string? name)
    {
        if (name == null) return null;
        // A decomposed accent (e + combining mark) would otherwise count as two characters and fail the letter test.
        string n = name.Trim().Normalize(NormalizationForm.FormC);
        if (n.Length < MinNameLength || n.Length > MaxNameLength) return null;
        foreach (char c in n)
            if (!IsNameCharacter(c)) return null;
        return n;
    }

    public static bool IsNameCharacter(char c) => char.IsLetterOrDigit(c) || c == ' ' || c == '-' || c == '_';

    // Ids reach SQL only as parameters, but they also travel in page addresses and log lines: keep them plain.
    public static bool IsPlayerId(string? id)
    {
        if (id == null || id.Length < MinPlayerIdLength || id.Length > MaxPlayerIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public static bool IsScore(int score) => score >= MinScore && score <= MaxScore;

    public static bool IsVersion(string? version)
    {
        if (string.IsNullOrEmpty(version) || version.Length > MaxVersionLength) return false;
        foreach (char c in version)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-' || c == '+' || c == '_')) return false;
        return true;
    }

    /// <summary>A short form of a player id for log lines: enough to tell players apart, not enough to submit as them.</summary>
    public static string ForLog(string? id) => !IsPlayerId(id) ? "(invalid id)" : id![..6] + "…";
}
