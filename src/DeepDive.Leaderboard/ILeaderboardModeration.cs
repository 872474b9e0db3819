namespace DeepDive.Leaderboard;

/// <summary>What the operator may do to a game's boards: see a player's entries, remove one, ban and unban.</summary>
public interface ILeaderboardModeration
{
    /// <summary>Every entry the player has: all time first, then the weeks, newest first.</summary>
    Task<IReadOnlyList<PlayerEntry>> EntriesAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>Removes the player's all-time entry (<paramref name="week"/> null) or that of the week starting on that Monday; false when there was none.</summary>
    Task<bool> DeleteEntryAsync(string playerId, DateOnly? week, CancellationToken cancellationToken = default);

    /// <summary>Removes every entry of the player and refuses their submissions from now on.</summary>
    Task BanAsync(string playerId, string reason, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>Lets the player submit again (their removed entries do not come back); false when they were not banned.</summary>
    Task<bool> UnbanAsync(string playerId, CancellationToken cancellationToken = default);

    /// <summary>The ban on the player, or null.</summary>
    Task<PlayerBan?> BanOfAsync(string playerId, CancellationToken cancellationToken = default);
}

/// <summary>One entry of a player: <c>Week</c> is null for all time, else the Monday its week began.</summary>
public sealed record PlayerEntry(DateOnly? Week, string Name, int Score, string Version, DateTimeOffset AchievedAt);

public sealed record PlayerBan(string Reason, DateTimeOffset BannedAt);

/// <summary>A submission from a player the operator has banned.</summary>
public sealed class PlayerBannedException() : Exception("the player is banned from this leaderboard");
