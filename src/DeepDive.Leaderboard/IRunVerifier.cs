namespace DeepDive.Leaderboard;

/// <summary>
/// Replays a run in the game's own rules. One instance is used by one thread at a time; the checker makes
/// one per worker, so an implementation may keep state between runs.
/// </summary>
public interface IRunVerifier
{
    RunCheck Check(byte[] run);
}
