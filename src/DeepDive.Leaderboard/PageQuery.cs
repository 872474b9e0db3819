namespace DeepDive.Leaderboard;

/// <summary>What the page was asked for: its language, the player to highlight, one board or both, the week and the page.</summary>
internal sealed record PageQuery(PageTexts Texts, string? PlayerId, Board? Single, int Week, int ThisWeek, int Page);
