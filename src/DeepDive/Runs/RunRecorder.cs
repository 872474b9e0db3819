using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.World;

namespace DeepDive.Runs;

/// <summary>
/// Records every run, from the dive's start to its payout, and plays one back: the same hooks serve both. The game
/// calls <see cref="BeginRun"/> when a dive starts a run, <see cref="Axis"/> where the movement loop reads the
/// steering, <see cref="Decide"/> for the player's decisions, and <see cref="Paid"/> or <see cref="Left"/> at its end.
/// While recording, decisions wait for the start of the next frame, and take effect there while replaying too, so a
/// replay meets each of them at the same point of the same frame.
/// </summary>
public static class RunRecorder
{
    public enum Mode { Recording, Replaying }

    public static Mode mode { get; private set; } = Mode.Recording;
    /// <summary>True from a run's start until its payout (or its leaving).</summary>
    public static bool inRun { get; private set; }

    /// <summary>The last run recorded in this process, whole.</summary>
    public static RunTape? lastRun { get; private set; }
    /// <summary>Called with each run recorded, once it has ended (the run's files, the leaderboard).</summary>
    public static event Action<RunTape>? recorded;

    static readonly RunTapeWriter _writer = new();
    static RunTape? _current;

    // Decisions waiting for the next frame: made once, reused.
    const int MaxQueued = 8;
    static readonly RunEvent[] _queuedKind = new RunEvent[MaxQueued];
    static readonly byte[] _queuedArg = new byte[MaxQueued];
    static int _queued;

    // Replaying.
    static RunTape? _tape;
    static RunTimeline? _timeline;
    static int _frame, _read, _event;
    static RunResult? _replayed;
    static string? _divergence;

    /// <summary>A dive starts a run (the first dive of one; a revive's dive is not a start).</summary>
    public static void BeginRun()
    {
        if (mode == Mode.Recording && inRun && _current != null) Finish(RunEndReason.Left, leftEvent: true); // a run never closed
        RunStart.Canonicalise();
        if (mode == Mode.Replaying)
        {
            if (_tape == null || _timeline == null || inRun || _replayed != null) { Diverge("a second run started"); return; }
            var state = RunStart.Capture();
            if (state.powerUp != _tape.powerUp || state.flags != _tape.flags || (state.flags.HasFlag(RunStartFlags.ControlKnown) && state.controlType != _tape.controlType))
                Diverge("the run does not start from the state it was recorded from");
            Rng.run.Seed(_tape.seed);
            Time.ReplayFrom(_tape.startClock, _timeline.dt[0]);
            inRun = true;
            _frame = 0;
            _read = 0;
            _event = 0;
            ApplyEvents(0);
            return;
        }
        var start = RunStart.Capture();
        ulong seed = Rng.NewRunSeed();
        Rng.run.Seed(seed);
        _current = new RunTape
        {
            seed = seed,
            startClock = Time.timeAsDouble,
            version = Services.CheckVersion.BuildVersion,
            powerUp = start.powerUp,
            flags = start.flags,
            controlType = start.controlType,
            character = start.character,
            outfit = start.outfit,
        };
        BuildId.current.CopyTo(_current.buildId);
        _writer.Reset();
        // The dive's start: not a stepped frame, but its first steps run with this frame's time step.
        _writer.BeginFrame(Time.deltaTime);
        _queued = 0;
        inRun = true;
    }

    /// <summary>The steering the movement loop goes by: the reader's while recording, the run's own while replaying.</summary>
    public static float Axis(float live)
    {
        if (!inRun) return live;
        if (mode == Mode.Recording)
        {
            _writer.Read(live);
            return live;
        }
        var t = _timeline!;
        if (_read >= t.readStart[_frame + 1])
        {
            Diverge("the movement loop read its steering more often than recorded");
            return 0f;
        }
        return t.axes[_read++];
    }

    /// <summary>A decision of the player's during a run: it waits for the start of the next frame (where a replay applies
    /// it too). A replay ignores the viewer's own. Outside a run the caller acts at once.</summary>
    public static void Decide(RunEvent kind, byte argument = 0)
    {
        if (!inRun || mode == Mode.Replaying) return;
        if (_queued == MaxQueued) return; // more decisions than a frame can carry: the oldest stand
        _queuedKind[_queued] = kind;
        _queuedArg[_queued] = argument;
        _queued++;
    }

    internal static void FrameStart()
    {
        if (!inRun) return;
        if (mode == Mode.Recording)
        {
            int n = _queued;
            _queued = 0;
            for (int i = 0; i < n; i++) _writer.Event(_queuedKind[i], _queuedArg[i]);
            _writer.BeginFrame(Time.deltaTime);
            for (int i = 0; i < n; i++) RunDecisions.Apply(_queuedKind[i], _queuedArg[i]);
            return;
        }
        var t = _timeline!;
        if (_read != t.readStart[_frame + 1]) Diverge("the movement loop read its steering less often than recorded");
        _frame++;
        if (_frame >= t.frameCount) { Diverge("the run went on past its last frame"); return; }
        _read = t.readStart[_frame];
        if (BitConverter.SingleToInt32Bits(Time.deltaTime) != BitConverter.SingleToInt32Bits(t.dt[_frame]))
            Diverge("a frame was stepped with another time step than recorded");
        ApplyEvents(_frame);
    }

    static void ApplyEvents(int frame)
    {
        var events = _timeline!.events;
        while (_event < events.Count && events[_event].beforeFrame <= frame)
        {
            var (before, kind, arg) = events[_event++];
            if (before < frame) { Diverge("a decision was missed"); continue; }
            if (kind is RunEvent.Left or RunEvent.Quit) continue; // the end of the tape says it
            RunDecisions.Apply(kind, arg);
        }
    }

    /// <summary>The game-over screen has paid the run.</summary>
    public static void Paid()
    {
        if (!inRun) return;
        // Floated up after a crash: the crash ended it; otherwise (no crash, or a shield took it) the surfacing did.
        var reason = RunEndReasons.FromCause(SwimingBehaviour.script is { forcedGameOver: true } ? RunEnd.runCrash : Localisation.LocalizationKeys.END_SURFACED);
        if (mode == Mode.Replaying) { EndReplay(reason); return; }
        Finish(reason, leftEvent: false);
    }

    /// <summary>The player left the run from the pause screen: recorded, with nothing paid.</summary>
    public static void Left()
    {
        if (!inRun) return;
        if (mode == Mode.Replaying) { EndReplay(RunEndReason.Left); return; }
        Finish(RunEndReason.Left, leftEvent: true);
    }

    /// <summary>The game is closing: a run in progress is kept, as one that was not paid.</summary>
    public static void Quit()
    {
        if (!inRun || mode != Mode.Recording) return;
        Finish(RunEndReason.Quit, leftEvent: true);
    }

    static void Finish(RunEndReason reason, bool leftEvent)
    {
        var tape = _current!;
        if (leftEvent) _writer.Event(reason == RunEndReason.Quit ? RunEvent.Quit : RunEvent.Left);
        _writer.Finish();
        tape.body = _writer.ToArray();
        tape.frames = _writer.frames;
        tape.gameSeconds = _writer.gameSeconds;
        tape.score = Score.script?.GetScore() ?? 0;
        tape.end = reason;
        inRun = false;
        _current = null;
        lastRun = tape;
        Debug.Log($"Run recorded: {RunEndReasons.Name(reason)}, score {tape.score}, {tape.frames} frames, {tape.gameSeconds:F1} s of play");
        try { recorded?.Invoke(tape); }
        catch (Exception e) { Debug.LogException("run recorder", e); }
    }

    // ----- Replaying -----

    /// <summary>Puts the recorder in replay mode for <paramref name="tape"/>: the next run started plays it back.</summary>
    public static void StartReplay(RunTape tape, RunTimeline timeline)
    {
        mode = Mode.Replaying;
        _tape = tape;
        _timeline = timeline;
        inRun = false;
        _replayed = null;
        _divergence = null;
        _frame = _read = _event = 0;
    }

    /// <summary>The time step of the frame a replay steps next: the recorded one during the run, null once it is over.</summary>
    public static float? ReplayStep(float beforeRun)
    {
        if (!inRun) return _replayed != null || _divergence != null ? null : beforeRun;
        int next = _frame + 1;
        if (next >= _timeline!.frameCount) { EndOfTape(); return null; }
        return _timeline.dt[next];
    }

    /// <summary>The replay's outcome once it is over: the result, or why it did not go as recorded.</summary>
    public static RunResult? replayed => _replayed;
    public static string? divergence => _divergence;
    public static bool replayOver => _replayed != null || _divergence != null;

    static void EndOfTape()
    {
        if (_replayed != null) return;
        // A run left or closed ends with its last frame; one that was paid must have paid by then.
        if (_timeline!.closing is RunEvent closing)
        {
            _replayed = new RunResult(Score.script?.GetScore() ?? 0, closing == RunEvent.Quit ? RunEndReason.Quit : RunEndReason.Left, _timeline.frameCount, _timeline.gameSeconds);
            inRun = false;
            return;
        }
        Diverge("the run never reached its payout");
    }

    static void EndReplay(RunEndReason reason)
    {
        var t = _timeline!;
        inRun = false;
        if (_frame != t.frameCount - 1 || t.closing != null) { Diverge("the run ended at another frame than recorded"); return; }
        if (_read != t.readStart[_frame + 1]) { Diverge("the last frame read its steering another number of times"); return; }
        _replayed = new RunResult(Score.script?.GetScore() ?? 0, reason, t.frameCount, t.gameSeconds);
    }

    static void Diverge(string why)
    {
        _divergence ??= why;
        inRun = false;
    }

    internal static void ResetStatics()
    {
        mode = Mode.Recording;
        inRun = false;
        lastRun = null;
        recorded = null;
        _current = null;
        _writer.Reset();
        _queued = 0;
        _tape = null;
        _timeline = null;
        _frame = _read = _event = 0;
        _replayed = null;
        _divergence = null;
    }
}
