namespace DeepDive.Runs;

/// <summary>What of the state a run starts from depends on the process's history rather than on the power-up alone.</summary>
[Flags]
public enum RunStartFlags : byte
{
    None = 0,
    /// <summary>The control type was already chosen, so no chooser opens on this dive.</summary>
    ControlKnown = 1,
    /// <summary>The shield power-up is equipped but its charge was used by an earlier dive (armed again by this one).</summary>
    ShieldUsed = 2,
    /// <summary>The oxygen power-up was taken off earlier in this process: the drain it leaves behind is in force.</summary>
    DrainAfterOxygen = 4,
}
