using DeepDive.Flow;
using DeepDive.Platform.Core;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>The leaderboard hook of the game-over screen and the leaderboard button.</summary>
public sealed class PlayServices : Behaviour
{
    /// <summary>Never set: callers need no instance.</summary>
    public static PlayServices? script;

    /// <summary>
    /// A new best: asked about while the player has not answered (a best of nothing is not worth a question).
    /// Nothing is sent from here: with a yes every run goes, as itself (<see cref="LeaderboardSender"/>).
    /// </summary>
    public static void AddScoreToLeaderboard(int playerScore)
    {
        if (LeaderboardChoice.answer == LeaderboardChoice.Unasked && playerScore > 0)
            LeaderboardPrompt.script?.Ask();
    }

    public void ShowLeaderboard() => ExternalLinks.Open(LeaderboardPageUrl(ExternalLinks.leaderboardUrl));

    /// <summary>The page in the player's language, with their own rows highlighted once they send scores (their public id goes only then; the key never does).</summary>
    public static string LeaderboardPageUrl(string page)
    {
        string url = MakerSite.InPlayersLanguage(page);
        if (LeaderboardChoice.sends) url += "&" + LeaderboardApi.PlayerParameter + "=" + Uri.EscapeDataString(LeaderboardChoice.publicId);
        return url;
    }

    internal static void ResetStatics() => script = null;
}
