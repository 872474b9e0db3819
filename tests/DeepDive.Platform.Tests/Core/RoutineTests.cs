/*
 * Checks on which frame a routine resumes after each kind of wait, and what ends it early. Most
 * tests start `Marks` on a shared host, step the scene, and compare entries of the form
 * "label@frame"; the frame number is what proves the timing. A routine runs up to its first
 * unfinished wait inside `StartRoutine`, so entries appear before any step. TestScene advances
 * 0.25 s per frame unless a test changes `dt`, and `runningRoutines` shows whether ended routines
 * were really released.
 */
using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.Tests.Core;

public sealed class RoutineTests
{
    sealed class Host : Behaviour { }

    readonly TestScene _t = new();
    readonly Host _host;
    readonly List<string> _log = new();

    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    string Take() { var s = string.Join(" ", _log); _log.Clear(); return s; }

    /// <summary>Logs "label@frame" at each step, yielding the given waits in turn.</summary>
    IEnumerator Marks(string label, params object?[] waits)
    {
        // Written before any wait, so n waits give n + 1 entries.
        _log.Add($"{label}@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _log.Add($"{label}@{Time.frameCount}");
        }
    }

    [Fact]
    public void StartRunsAtOnceToFirstWaitAndNullResumesNextFrame()
    {
        // One frame first, so that the start is seen on frame 1 and not on 0.
        _t.Step();
        var h = _host.StartRoutine(Marks("r", null, null));
        Assert.Equal("r@1", Take());
        Assert.True(h.isRunning);
        _t.Step(3);
        Assert.Equal("r@2 r@3", Take());
        Assert.False(h.isRunning);
    }

    /// <summary>
    /// With 0.25 s frames, three waits of 0.3 s are due at 0.3, 0.6 and 0.9 s, which are frames 2,
    /// 3 and 4. Counting each from the frame that resumed the last would end on frame 6. A wait of
    /// 0 still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new float[] { 1f }, 4)]
    [InlineData(0.25f, new float[] { 0.25f, 0.25f, 0.25f, 0.25f }, 4)]
    [InlineData(0.25f, new float[] { 0.3f, 0.3f, 0.3f }, 4)]   // leftover time carries into the next wait
    [InlineData(0.1f, new float[] { 0.3f }, 3)]
    [InlineData(0.1f, new float[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 5)]
    [InlineData(0.25f, new float[] { 0f }, 1)]
    public void TimedWaitsResumeOnExactFrame(float dt, float[] waits, int lastFrame)
    {
        _t.dt = dt;
        var ws = new object?[waits.Length];
        for (int i = 0; i < waits.Length; i++) ws[i] = new WaitForSeconds(waits[i]);
        var h = _host.StartRoutine(Marks("r", ws));
        // Stops one frame short, so resuming too early fails as well as resuming too late.
        _t.Step(lastFrame - 1);
        Assert.True(h.isRunning);
        _t.Step();
        Assert.False(h.isRunning);
        Assert.EndsWith($"r@{lastFrame}", Take());
    }

    /// <summary>Starts a timed routine and a delayed call of the same length from its update, on one chosen frame.</summary>
    sealed class MidFrameStarter : Behaviour
    {
        public int onFrame;
        public float seconds;
        /// <summary>
        /// -1 stands for "has not run", which the test rules out before it compares the two frames.
        /// </summary>
        public int routineFrame = -1, callFrame = -1;
        public double startedAt, callAt;

        protected override void Update()
        {
            // Acts on a single frame, so the routine and the delayed call start at the same moment
            // of the same update.
            if (Time.frameCount != onFrame) return;
            startedAt = Time.timeAsDouble;
            StartRoutine(Wait());
            Tween.DelayedCall(seconds, () => { callFrame = Time.frameCount; callAt = Time.timeAsDouble; });
        }

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            routineFrame = Time.frameCount;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.9f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f / 3f, 1f)]
    [InlineData(0.5f, 1f)]     // capped to a third of a second
    [InlineData(1f / 60f, 0f)]
    public void DelayedCallMadeMidFrameCountsFromThatMomentLikeARoutineWait(float dt, float seconds)
    {
        _t.dt = dt;
        var s = new GameObject("starter").AddComponent<MidFrameStarter>();
        s.onFrame = 2;
        s.seconds = seconds;
        // Two frames to reach the start, then the frames the wait needs, and two to spare. For 1 s
        // at 0.25 s that is 2 + 4 + 2 = 8. The frame time is capped as the clock caps it.
        _t.Step(2 + (int)MathF.Ceiling(seconds / MathF.Min(dt, Time.maximumDeltaTime)) + 2);
        Assert.True(s.routineFrame > 0 && s.callFrame > 0, "both ran");
        Assert.Equal(s.routineFrame, s.callFrame);
        // Neither may fire early; the small allowance is for floating-point rounding.
        Assert.True(s.callAt - s.startedAt >= seconds - 1e-5, $"fired after {s.callAt - s.startedAt} s");
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotRealtime()
    {
        Time.timeScale = 0f;
        var scaled = _host.StartRoutine(Marks("s", new WaitForSeconds(0.5f)));
        var real = _host.StartRoutine(Marks("r", new WaitForSecondsRealtime(0.5f), new WaitForSecondsRealtime(0.5f)));
        Take();
        _t.Step(4);
        Assert.Equal("r@2 r@4", Take());
        Assert.True(scaled.isRunning);
        Assert.False(real.isRunning);
        Time.timeScale = 1f;
        _t.Step(2);
        // The frozen frames count for nothing: the full 0.5 s is waited in frames 5 and 6.
        Assert.Equal("s@6", Take());
    }

    [Fact]
    public void RealtimeWaitFollowsFakeClockNotFrameTime()
    {
        _t.realStep = 1.0f; // a slow real clock: one second per frame, while the game sees 0.25 s
        var h = _host.StartRoutine(Marks("r", new WaitForSecondsRealtime(2f), new WaitForSeconds(0.5f)));
        Take();
        // Two real seconds pass in two frames, while the game clock has only reached 0.5 s. The
        // scaled wait is therefore due at 1.0 s, on frame 4.
        _t.Step(2);
        Assert.Equal("r@2", Take());
        // A scaled wait after a real-time one starts from the game clock, not the real deadline.
        _t.Step(1);
        Assert.True(h.isRunning);
        _t.Step(1);
        Assert.Equal("r@4", Take());
    }

    [Fact]
    public void WaitUntilTestsAtOnceThenOncePerFrame()
    {
        // Counting the calls shows how often the condition is evaluated: once at the start, then
        // once in each of three frames, making four.
        int tests = 0;
        bool open = false;
        var until = new WaitUntil(() => { tests++; return open; });
        _host.StartRoutine(Marks("r", until));
        Assert.Equal(1, tests);
        _t.Step(2);
        Assert.Equal(3, tests);
        open = true;
        _t.Step();
        Assert.Equal("r@0 r@3", Take());
        Assert.Equal(4, tests);

        // Already true: goes straight on without waiting a frame.
        _host.StartRoutine(Marks("now", until));
        Assert.Equal("now@3 now@3", Take());
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterRenderOfSameFrame()
    {
        _t.render = () => _log.Add($"render@{Time.frameCount}");
        // The routine belongs to a different object from the one whose update starts it.
        var b = new GameObject("b").AddComponent<Host>();
        _t.Step();
        Take();
        bool started = false;
        var go = new GameObject("starter").AddComponent<Recorder>();
        go.recordUpdates = false;
        go.onUpdate = self =>
        {
            // The update runs every frame, but the routine must start only once.
            if (started) return;
            started = true;
            b.StartRoutine(Marks("eof", WaitForEndOfFrame.instance, WaitForEndOfFrame.instance));
        };
        _t.Step(2);
        // Started during an update: after this frame's drawing; yielded again at the end of a frame: the next one.
        Assert.Equal("eof@2 render@2 eof@2 render@3 eof@3", Take());
    }

    [Fact]
    public void NestedRoutineRunsAtOnceAndParentResumesWhenItEnds()
    {
        IEnumerator Child()
        {
            _log.Add($"child@{Time.frameCount}");
            yield return null;
            _log.Add($"child-end@{Time.frameCount}");
        }
        IEnumerator Empty() { _log.Add("empty"); yield break; }
        IEnumerator Parent()
        {
            _log.Add("parent");
            // Yielding an enumerator runs it as a child inside the same routine.
            yield return Child();
            _log.Add($"parent-back@{Time.frameCount}");
            yield return Empty(); // ends at once: the parent goes straight on
            _log.Add($"after-empty@{Time.frameCount}");
            yield return null;
            _log.Add($"parent-end@{Time.frameCount}");
        }
        var h = _host.StartRoutine(Parent());
        Assert.Equal("parent child@0", Take());
        _t.Step();
        // All of this happens in one step: neither the end of the child nor an empty child costs
        // the parent a frame.
        Assert.Equal("child-end@1 parent-back@1 empty after-empty@1", Take());
        _t.Step();
        Assert.Equal("parent-end@2", Take());
        Assert.False(h.isRunning);
        Assert.Equal(0, _t.scene.runningRoutines);
    }

    [Fact]
    public void StoppingParentStopsNestedChild()
    {
        // The inner `Marks` is only created here; its body runs when the parent yields it. At the
        // stop the child is the one waiting, so it has to end with its parent.
        var h = _host.StartRoutine(Marks("p", Marks("c", null, null), null));
        Take();
        h.Stop();
        _t.Step(3);
        Assert.Equal("", Take());
        Assert.Equal(0, _t.scene.runningRoutines);
    }

    [Fact]
    public void WaitingOnHandleResumesWhenThatRoutineEnds()
    {
        var worker = _host.StartRoutine(Marks("w", new WaitForSeconds(0.5f)));
        // The trailing null keeps the waiter alive for a frame after the worker has ended, which
        // the last assert relies on.
        var waiter = _host.StartRoutine(Marks("x", worker, null));
        Assert.Equal("w@0 x@0", Take());
        _t.Step(2);
        Assert.Equal("w@2 x@2", Take());
        // A handle that already ended is no wait at all.
        _host.StartRoutine(Marks("y", worker));
        Assert.Equal("y@2 y@2", Take());
        Assert.True(waiter.isRunning);
    }

    [Fact]
    public void StopRoutineStopAllDisableAndDeactivateStopRoutines()
    {
        // A zero wait resumes once per frame, so the number of entries equals the start plus the
        // frames lived through.
        var forever = new WaitForSeconds(0f);
        IEnumerator Loop(string n) { while (true) { _log.Add(n); yield return forever; } }

        var a = _host.StartRoutine(Loop("a"));
        var b = _host.StartRoutine(Loop("b"));
        Take();
        _host.StopRoutine(a);
        _t.Step();
        Assert.Equal("b", Take());
        _host.StopAllRoutines();
        _t.Step();
        Assert.Equal("", Take());

        _host.StartRoutine(Loop("c"));
        // Switching off ends the routine and switching on again does not bring it back, so only
        // the entry from the start is left.
        _host.enabled = false;
        _host.enabled = true;
        _t.Step();
        Assert.Equal("c", Take());

        _host.StartRoutine(Loop("d"));
        _host.gameObject.SetActive(false);
        _host.gameObject.SetActive(true);
        _t.Step();
        Assert.Equal("d", Take());

        _host.StartRoutine(Loop("e"));
        Objects.Destroy(_host.gameObject);
        _t.Step(2);
        Assert.Equal("e e", Take()); // runs in its last frame, then the object is gone
        Assert.Equal(0, _t.scene.runningRoutines);
        Assert.False(b.isRunning);
    }

    [Fact]
    public void StartingOnInactiveObjectRunsNothing()
    {
        _host.gameObject.SetActive(false);
        var h = _host.StartRoutine(Marks("r", null, null));
        // The call still returns a handle, but one that has already ended, and not even the code
        // before the first wait has run.
        Assert.False(h.isRunning);
        Assert.Equal("", Take());
    }

    [Fact]
    public void StaleHandleAfterReuseDoesNothing()
    {
        // Without waits it logs once and ends inside `StartRoutine`.
        var old = _host.StartRoutine(Marks("old"));
        Assert.False(old.isRunning); // ended at once; its slot is free for the next one
        var fresh = _host.StartRoutine(Marks("new", null, null));
        // Both ways of stopping must see that the old handle no longer refers to the routine now
        // running.
        old.Stop();
        _host.StopRoutine(old);
        Assert.False(old.isRunning);
        Assert.True(fresh.isRunning);
        _t.Step(2);
        Assert.Equal("old@0 new@0 new@1 new@2", Take());
    }

    [Fact]
    public void RoutineThatStopsItselfAndStartsAnotherLeavesTheNewOneAlone()
    {
        IEnumerator Restarter()
        {
            _log.Add("restarter");
            yield return null;
            // Stops the very routine that is executing. Its code still runs on to the next yield,
            // and that yield must neither revive it nor disturb the routine started in between.
            _host.StopAllRoutines();
            // The cast makes this one null wait; a bare null would be taken as the whole `params`
            // array.
            _host.StartRoutine(Marks("next", Marks("child", (object?)null), null));
            yield return null;
            _log.Add("restarter must not resume");
        }
        _host.StartRoutine(Restarter());
        _t.Step(3);
        Assert.Equal("restarter next@1 child@1 child@2 next@2 next@3", Take());
        Assert.Equal(0, _t.scene.runningRoutines);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator FaultyCondition()
        {
            // The condition is tested at once, so it throws during `StartRoutine`, which must end
            // the routine without passing the exception on to the caller.
            yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
            _log.Add("never");
        }
        var bad = _host.StartRoutine(Faulty());
        var badWait = _host.StartRoutine(FaultyCondition());
        var good = _host.StartRoutine(Marks("good", null, null));
        _t.Step(2);
        Assert.False(bad.isRunning);
        Assert.False(badWait.isRunning);
        Assert.False(good.isRunning);
        // The healthy routine keeps its timing although another one fails during frame 1.
        Assert.Equal("good@0 good@1 good@2", Take());
        Assert.Equal(0, _t.scene.runningRoutines);
    }

    [Fact]
    public void CachedWaitYieldedByTwoRoutinesAtOnce()
    {
        // One wait object serves both routines, so the due time has to be kept per routine. "a"
        // starts on frame 0 and resumes on 2 and 4, "b" starts on 1 and resumes on 3 and 5.
        var half = new WaitForSeconds(0.5f);
        _host.StartRoutine(Marks("a", half, half));
        _t.Step();
        _host.StartRoutine(Marks("b", half, half));
        _t.Step(4);
        Assert.Equal("a@0 b@1 a@2 b@3 a@4 b@5", Take());
    }
}
