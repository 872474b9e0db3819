namespace DeepDive.Runs;

/// <summary>Why a stored run is not accepted as a run of this build (each has a line in <see cref="RunRefusals.Describe"/>).</summary>
public enum RunRefusal
{
    None = 0,
    /// <summary>Not a run file at all (its first bytes are not a run's).</summary>
    NotARun,
    /// <summary>Ends before its own length says it does.</summary>
    Truncated,
    /// <summary>The checksum does not match: a byte was changed.</summary>
    BadChecksum,
    /// <summary>A format version this build does not read.</summary>
    UnknownFormat,
    /// <summary>Recorded by another build: its rules may differ, so it cannot be replayed here.</summary>
    OtherBuild,
    /// <summary>A frame's time step the game cannot produce (off the tick grid, above the cap, or frames faster than any host paces).</summary>
    BadTimeSteps,
    /// <summary>More frames or more game time than any real run.</summary>
    TooLong,
    /// <summary>A starting state the game cannot be in (an unknown power-up, an impossible control type).</summary>
    BadStart,
    /// <summary>A steering value other than −1, 0 or +1, or a token the format does not have.</summary>
    BadContent,
    /// <summary>Replayed, the run does not go the way it was recorded (it ends early, late, or reads a different input).</summary>
    DoesNotReplay,
    /// <summary>It replays, but to another score or end than the one it carries: an edited result.</summary>
    EditedResult,
}

public static class RunRefusals
{
    public static string Name(RunRefusal r) => r switch
    {
        RunRefusal.None => "none",
        RunRefusal.NotARun => "not-a-run",
        RunRefusal.Truncated => "truncated",
        RunRefusal.BadChecksum => "bad-checksum",
        RunRefusal.UnknownFormat => "unknown-format",
        RunRefusal.OtherBuild => "other-build",
        RunRefusal.BadTimeSteps => "bad-time-steps",
        RunRefusal.TooLong => "too-long",
        RunRefusal.BadStart => "bad-start",
        RunRefusal.BadContent => "bad-content",
        RunRefusal.DoesNotReplay => "does-not-replay",
        RunRefusal.EditedResult => "edited-result",
        _ => "unknown",
    };
}
