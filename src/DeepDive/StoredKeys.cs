namespace DeepDive;

/// <summary>Every key the game keeps in the preference store. Named from here only: a mistyped key would lose the player's data.</summary>
public static class StoredKeys
{
    public const string InputType = "InputType";
    /// <summary>The score's per-install id, part of its encoding.</summary>
    public const string ScoreId = "scId";
    public const string Highscore = "HIGHSCORE_N";
    public const string CurrentPowerUp = "currentPowerUp";
    public const string SfxMute = "SFXMute";
    public const string MusicMute = "MusicMute";
    public const string Money = "Money";
    public const string CurrentChar = "CurrentChar";
    public const string CurrentClothes = "CurrentClothes";
    public const string PlayerLang = "PlayerLang";
    public const string Quality = "Quality";
    public const string BlurDisabled = "BlurDisabled";
    /// <summary>The leaderboard question's answer: missing until asked, then <see cref="Services.LeaderboardChoice"/>'s yes or no.</summary>
    public const string LeaderboardAnswer = "LeaderboardAnswer";
    public const string LeaderboardName = "LeaderboardName";
    /// <summary>An id of earlier builds that went with every score as it was; no longer sent, and dropped when the key is made.</summary>
    public const string LeaderboardPlayerId = "LeaderboardPlayerId";
    /// <summary>The player's private key (PKCS#8, base64), made once: it signs what goes to the leaderboard and never leaves this file.</summary>
    public const string LeaderboardKey = "LeaderboardKey";
    /// <summary>The best score earlier builds still had to deliver; no score is sent any more (runs are), so the sender drops it at start.</summary>
    public const string LeaderboardPending = "LeaderboardPending";
    /// <summary>Runs still to be delivered to the leaderboard, oldest first: each a run file in base64, separated by spaces.</summary>
    public const string LeaderboardRuns = "LeaderboardRuns";
    /// <summary>How many processes opened the loading screen.</summary>
    public const string OpenCount = "OpenCount";
    /// <summary>1 allows personalised ads; anything else, or nothing stored, does not. The consent window and the settings write it.</summary>
    public const string PersonalizedAds = "PersonalizedAds";
    /// <summary>Followed by 0, 1, 2…: the cached trailers ("id,path,gameLink,nameGame") and icons ("id,path,buttonType").</summary>
    public const string Trailer = "TRAILER";
    public const string Icon = "ICON";
    /// <summary>Follows a power-up's or an outfit's name to make its unlock key: 1 for unlocked.</summary>
    public const string UnlockedSuffix = "Unlocked";
}
