using DeepDive.Platform.Core;

namespace DeepDive.Services;

/// <summary>The leaderboard button; scores are not sent anywhere.</summary>
public sealed class PlayServices : Behaviour
{
    /// <summary>Never set: callers need no instance.</summary>
    public static PlayServices? script;

    public static void AddScoreToLeaderboard(int playerScore)
    {
        // No leaderboard service: the score stays on this machine.
    }

    public void ShowLeaderboard() => ExternalLinks.Open(ExternalLinks.leaderboardUrl);

    internal static void ResetStatics() => script = null;
}
