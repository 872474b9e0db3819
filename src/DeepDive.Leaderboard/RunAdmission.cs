namespace DeepDive.Leaderboard;

/// <summary>What became of a post's run at the store: the limits, the ban and the queue, in that order.</summary>
public enum RunAdmission
{
    Accepted = 0,
    AddressLimited = 1,
    PlayerLimited = 2,
    Banned = 3,
    /// <summary>These very bytes came before (from anyone): a run counts once.</summary>
    SentBefore = 4,
    /// <summary>The queue holds as many runs as it may; the sender should try later.</summary>
    QueueFull = 5,
}

/// <summary>A post's run with the limits it must keep within: hits per minute slot <paramref name="Slot"/> from its address and its player.</summary>
public sealed record RunAdmissionRequest(PendingRun Run, string AddressBucket, int PerAddress, int PerPlayer, long Slot, int MaxWaiting);

/// <summary>What a check made of a claimed run: verified, or refused for <paramref name="Reason"/>.</summary>
public sealed record FinishedRun(PendingRun Run, RunCheck Check, bool Verified, string? Reason);
