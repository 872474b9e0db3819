using System.Collections;

namespace DeepDive.Platform.Core;

/// <summary>One running step routine: its iterator, what it waits for and whom it belongs to. Pooled.</summary>
internal sealed class Routine
{
    internal enum Wait { None, Frame, Seconds, Realtime, Until, EndOfFrame, Child }

    public int generation;
    public bool running;
    public Behaviour? owner;
    public IEnumerator? body;
    public Routine? parent;
    public Routine? child;
    public Wait wait;
    public int readyFrame;      // for Frame waits: the first frame it may resume on
    public double deadline;     // for Seconds / Realtime waits
    public Wait chainFrom;        // the timed wait it just came out of: a next one on the same clock starts from its deadline
    public Func<bool>? condition;
    public int watchGeneration;  // for waits on another routine's handle
    public RoutineScheduler? scheduler;

    public void Stop() => scheduler?.Stop(this);
}
