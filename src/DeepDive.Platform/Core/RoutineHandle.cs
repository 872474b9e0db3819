namespace DeepDive.Platform.Core;

/// <summary>A handle on a started routine; stale handles (the routine ended and was reused) do nothing.</summary>
public readonly struct RoutineHandle
{
    readonly Routine? _routine;
    readonly int _generation;

    internal RoutineHandle(Routine routine) { _routine = routine; _generation = routine.generation; }

    public bool isRunning => _routine != null && _routine.generation == _generation && _routine.running;

    public void Stop()
    {
        if (isRunning) _routine!.Stop();
    }

    internal bool TryGet(out Routine routine)
    {
        routine = _routine!;
        return isRunning;
    }
}
