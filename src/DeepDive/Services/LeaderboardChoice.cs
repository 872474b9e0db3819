using System.Security.Cryptography;
using System.Text;
using DeepDive.Platform.Storage;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>What the player chose about the leaderboard, and the name and id it goes under; all kept in the preferences.</summary>
public static class LeaderboardChoice
{
    public const int Unasked = 0;
    public const int Yes = 1;
    public const int No = 2;

    /// <summary>The desktop user's name, set by the host; the name field starts from it.</summary>
    public static string? systemUserName;

    /// <summary>Set by --name: this session sends under this name without asking, and nothing of it is stored.</summary>
    public static string? scriptedName;

    public static int answer => scriptedName != null ? Yes
        : Prefs.HasKey(StoredKeys.LeaderboardAnswer) ? Prefs.GetInt(StoredKeys.LeaderboardAnswer) : Unasked;

    public static bool sends => answer == Yes;

    /// <summary>The stored name, or one made from the desktop user's name, or "" when neither makes a valid name.</summary>
    public static string name
    {
        get
        {
            if (scriptedName != null) return scriptedName;
            string stored = Prefs.GetString(StoredKeys.LeaderboardName);
            return SubmissionRules.NormaliseName(stored) ?? NameFrom(systemUserName);
        }
    }

    /// <summary>Yes, under <paramref name="playerName"/> (already checked).</summary>
    public static void Accept(string playerName)
    {
        Prefs.SetString(StoredKeys.LeaderboardName, playerName);
        Prefs.SetInt(StoredKeys.LeaderboardAnswer, Yes);
        Prefs.Save();
    }

    /// <summary>No: nothing is sent, and the runs still waiting to go are dropped.</summary>
    public static void Decline()
    {
        Prefs.SetInt(StoredKeys.LeaderboardAnswer, No);
        Prefs.DeleteKey(StoredKeys.LeaderboardRuns);
        Prefs.Save();
    }

    public static void Rename(string playerName)
    {
        Prefs.SetString(StoredKeys.LeaderboardName, playerName);
        Prefs.Save();
    }

    /// <summary>
    /// The player's key, made the first time it is needed: it signs their runs and a deletion of their scores.
    /// The caller disposes it.
    /// </summary>
    public static ECDsa Key()
    {
        if (PlayerKeys.Import(Prefs.GetString(StoredKeys.LeaderboardKey)) is { } stored) return stored;
        var key = PlayerKeys.Create();
        Prefs.SetString(StoredKeys.LeaderboardKey, PlayerKeys.Export(key));
        // The id of earlier builds went with every score as it was, so anyone who saw it could post as this player.
        Prefs.DeleteKey(StoredKeys.LeaderboardPlayerId);
        Prefs.Save();
        return key;
    }

    /// <summary>The id the board knows the player by (a hash of the key's public half); safe in a page address.</summary>
    public static string publicId
    {
        get
        {
            using var key = Key();
            return PlayerKeys.PublicIdOf(PlayerKeys.PublicKey(key));
        }
    }

    /// <summary>
    /// After the server deleted the player's scores: nothing is sent until they say yes again (they are asked at
    /// their next best), and the key goes, so that a new yes starts under an id nobody has seen.
    /// </summary>
    public static void Forget()
    {
        Prefs.DeleteKey(StoredKeys.LeaderboardAnswer);
        Prefs.DeleteKey(StoredKeys.LeaderboardRuns);
        Prefs.DeleteKey(StoredKeys.LeaderboardKey);
        scriptedName = null;
        Prefs.Save();
    }

    /// <summary>
    /// A leaderboard name out of a login or full name: the characters a name may hold, at most 16 of
    /// them; "" when fewer than 3 are left (the player then types one).
    /// </summary>
    public static string NameFrom(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "";
        var b = new StringBuilder(SubmissionRules.MaxNameLength);
        foreach (char c in raw.Trim().Normalize(NormalizationForm.FormC))
        {
            if (b.Length == SubmissionRules.MaxNameLength) break;
            if (SubmissionRules.IsNameCharacter(c)) b.Append(c);
        }
        return SubmissionRules.NormaliseName(b.ToString()) ?? "";
    }

    internal static void ResetStatics()
    {
        systemUserName = null;
        scriptedName = null;
    }
}
