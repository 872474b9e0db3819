namespace DeepDive.Runs;

/// <summary>What a recorded or replayed run came to: its score (as paid, 0 to the score cap) and why it ended.</summary>
public readonly record struct RunResult(int score, RunEndReason end, int frames, double gameSeconds);
