using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>One score as the game sends it, already checked by <see cref="SubmissionRules"/>.</summary>
public sealed record ScoreSubmission(string PlayerId, string Name, int Score, string Version);
