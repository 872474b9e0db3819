using System.Collections;

namespace DeepDive.Platform.Core;

/// <summary>A routine made once and started again and again: each pass runs a step and, while the step says go on,
/// yields the wait it is given. An iterator method makes a new object on every call; a pooled object that starts the
/// same loop on every life keeps one of these instead, so its spawns allocate nothing.</summary>
/// <remarks>Ending, or being stopped (the scheduler disposes what it drops), frees it for the next start.</remarks>
public sealed class RepeatingRoutine(Func<bool> step, Func<object?> wait) : IEnumerator, IDisposable
{
    public bool busy { get; private set; }
    public object? Current { get; private set; }

    /// <summary>This routine, or a copy of it when this one is still running.</summary>
    public RepeatingRoutine Fresh() => busy ? new RepeatingRoutine(step, wait) : this;

    public bool MoveNext()
    {
        busy = true;
        if (step())
        {
            Current = wait();
            return true;
        }
        Dispose();
        return false;
    }

    public void Reset() => Dispose();

    public void Dispose()
    {
        busy = false;
        Current = null;
    }
}
