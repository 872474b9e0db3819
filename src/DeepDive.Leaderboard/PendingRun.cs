namespace DeepDive.Leaderboard;

/// <summary>A run as it waits to be checked: who sent it, under which name, its bytes, and when it came.</summary>
public sealed record PendingRun(string RunId, string PlayerId, string Name, byte[] Run, DateTimeOffset ReceivedAt);
