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

    public static int answer => Prefs.HasKey(StoredKeys.LeaderboardAnswer) ? Prefs.GetInt(StoredKeys.LeaderboardAnswer) : Unasked;

    public static bool sends => answer == Yes;

    /// <summary>The stored name, or one made from the desktop user's name, or "" when neither makes a valid name.</summary>
    public static string name
    {
        get
        {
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

    /// <summary>No: nothing is sent, and a score still waiting to go is dropped.</summary>
    public static void Decline()
    {
        Prefs.SetInt(StoredKeys.LeaderboardAnswer, No);
        Prefs.DeleteKey(StoredKeys.LeaderboardPending);
        Prefs.Save();
    }

    public static void Rename(string playerName)
    {
        Prefs.SetString(StoredKeys.LeaderboardName, playerName);
        Prefs.Save();
    }

    /// <summary>The player's id on the leaderboard, made the first time it is needed.</summary>
    public static string playerId
    {
        get
        {
            string id = Prefs.GetString(StoredKeys.LeaderboardPlayerId);
            if (SubmissionRules.IsPlayerId(id)) return id;
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(StoredKeys.LeaderboardPlayerId, id);
            return id;
        }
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

    internal static void ResetStatics() => systemUserName = null;
}
