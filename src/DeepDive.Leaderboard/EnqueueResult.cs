namespace DeepDive.Leaderboard;

/// <summary>What became of a run handed to the queue.</summary>
public enum EnqueueResult
{
    Accepted = 0,
    /// <summary>These very bytes came before (from anyone): a run counts once.</summary>
    SentBefore = 1,
    /// <summary>The queue holds as many runs as it may; the sender should try later.</summary>
    QueueFull = 2,
}
