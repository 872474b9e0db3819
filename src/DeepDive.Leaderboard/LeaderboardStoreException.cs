namespace DeepDive.Leaderboard;

/// <summary>The database is there but cannot be used as it is (for example written by a newer server).</summary>
public sealed class LeaderboardStoreException(string message) : Exception(message);
