namespace DeepDive.Leaderboard;

/// <summary>
/// What replaying a run in the game made of it: the score, why it ended, the build that recorded it and its
/// length in game time; or, when it could not be replayed as it claims, why (<see cref="Refusal"/> set).
/// </summary>
public sealed record RunCheck(string? Refusal, int Score, string EndReason, string Build, TimeSpan Duration)
{
    public static RunCheck Refused(string reason) => new(reason, 0, "", "", TimeSpan.Zero);
}
