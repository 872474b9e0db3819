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
    /// A new best: sent when the player has said yes; asked about while they have not answered (a
    /// best of nothing is not worth a question); after a no, nothing at all.
    /// </summary>
    public static void AddScoreToLeaderboard(int playerScore)
    {
        switch (LeaderboardChoice.answer)
        {
            case LeaderboardChoice.Yes:
                LeaderboardSender.Submit(playerScore);
                break;
            case LeaderboardChoice.Unasked when playerScore > 0:
                LeaderboardPrompt.script?.Ask(playerScore);
                break;
        }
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
