using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>A verified score: the player, the name it goes under, what the run made, and the run it came from.</summary>
public sealed record ScoreSubmission(string PlayerId, string Name, int Score, string Version, string? RunId = null);
