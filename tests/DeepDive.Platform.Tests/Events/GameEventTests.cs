/*
 * Exercises GameEvent with listeners that change the listener list or throw while an invocation is
 * under way. Calls are recorded in a log or a counter, and each test builds its own event.
 */
using DeepDive.Platform.Events;

namespace DeepDive.Platform.Tests.Events;

public sealed class GameEventTests
{
    [Fact]
    public void InvocationRunsTheListenersItStartedWith()
    {
        var e = new GameEvent();
        var log = new List<string>();
        Action late = () => log.Add("late");
        e.AddListener(() => log.Add("a"));
        e.AddListener(() =>
        {
            log.Add("b");
            e.RemoveAllListeners();
            e.AddListener(late);
        });
        e.AddListener(() => log.Add("c"));
        e.Invoke();
        Assert.Equal(new[] { "a", "b", "c" }, log);
        log.Clear();
        e.Invoke();
        Assert.Equal(new[] { "late" }, log);
        e.RemoveListener(late);
        // The first call already took the only entry, so this one must pass quietly with nothing
        // to remove.
        e.RemoveListener(late);
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void FaultyListenerDoesNotStopOthersAndRemovalTakesOneOccurrence()
    {
        var e = new GameEvent();
        int calls = 0;
        Action count = () => calls++;
        e.AddListener(count);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(count);
        e.Invoke();
        Assert.Equal(2, calls);
        // The list holds count twice; losing one occurrence leaves one, so the next invocation
        // lifts calls from 2 to 3.
        e.RemoveListener(count);
        e.Invoke();
        Assert.Equal(3, calls);
    }
}
