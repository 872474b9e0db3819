using System.Globalization;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Runs;

/// <summary>
/// Plays a recorded run back in whatever host steps the scene (the window, the headless run, the verifier): it
/// gives the run's preferences to start from, brings the freshly built scene to the run's starting state, presses
/// the title's start, and from the dive's start hands the host each recorded time step. The viewer's own input
/// never reaches the scene.
/// </summary>
public sealed class RunReplay
{
    /// <summary>Frames a replay may take to get from the title to the dive before it counts as stuck.</summary>
    public const int MaxLeadInFrames = 600;
    const float LeadInStep = 1f / 60f;

    readonly RunTape _tape;
    int _leadIn;

    public RunTape tape => _tape;
    public RunTimeline timeline { get; }
    /// <summary>Set when the scene cannot be put in the run's starting state.</summary>
    public string? badStart { get; private set; }

    RunReplay(RunTape tape, RunTimeline timeline)
    {
        _tape = tape;
        this.timeline = timeline;
    }

    /// <summary>Reads a run file for replaying; null with the reason when it is not a run this build can play.</summary>
    public static RunReplay? Load(ReadOnlySpan<byte> bytes, out RunRefusal refusal, out string reason)
    {
        var tape = RunTape.Decode(bytes, out refusal);
        if (tape == null) { reason = Describe(refusal); return null; }
        var problem = RunRules.Check(tape, out var timeline, out refusal);
        if (problem != null) { reason = problem; return null; }
        reason = "";
        return new RunReplay(tape, timeline!);
    }

    public static string Describe(RunRefusal r) => r switch
    {
        RunRefusal.NotARun => "not a recorded run",
        RunRefusal.Truncated => "the run file is cut short",
        RunRefusal.BadChecksum => "the run file's checksum does not match (it was changed or damaged)",
        RunRefusal.UnknownFormat => "a run format this build does not read",
        RunRefusal.OtherBuild => "recorded by another build of the game",
        RunRefusal.BadTimeSteps => "its time steps are not ones the game makes",
        RunRefusal.TooLong => "longer than any run the game accepts",
        RunRefusal.BadStart => "it starts from a state the game cannot be in",
        RunRefusal.BadContent => "the run file holds something the format does not have",
        RunRefusal.DoesNotReplay => "it does not replay the way it was recorded",
        RunRefusal.EditedResult => "it replays to another score or end than it carries",
        _ => "refused",
    };

    /// <summary>The preferences the replay's scene starts from: the run's control type and power-up, its looks; nothing of
    /// the player's own (a replay pays nothing into anyone's purse).</summary>
    public MemoryPreferenceStore Preferences()
    {
        var store = new MemoryPreferenceStore();
        if (_tape.flags.HasFlag(RunStartFlags.ControlKnown)) store.SetInt(StoredKeys.InputType, _tape.controlType);
        else store.SetInt(StoredKeys.InputType, 0);
        store.SetString(StoredKeys.CurrentPowerUp, _tape.powerUp);
        if (int.TryParse(_tape.character, NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c is >= 0 and < 64)
            store.SetInt(StoredKeys.CurrentChar, c);
        if (int.TryParse(_tape.outfit, NumberStyles.None, CultureInfo.InvariantCulture, out int o) && o is >= 0 and < 64)
            store.SetInt(StoredKeys.CurrentClothes, o);
        return store;
    }

    /// <summary>Call once the scene is built: the recorder plays this run at the next dive.</summary>
    public void Arm()
    {
        Ads.FakeLoadingScreen.isFirstOpen = false;
        RunRecorder.StartReplay(_tape, timeline);
        _leadIn = 0;
    }

    /// <summary>The host's hook before each frame: blanks the viewer's input and returns the time step to step with,
    /// or null once the replay is over (or stuck).</summary>
    public float? Drive(InputState input)
    {
        Blank(input);
        if (RunRecorder.replayOver) return null;
        if (!RunRecorder.inRun)
        {
            // The lead-in: two frames for the scene's starts (the power-up's effect comes on in its second), then start.
            _leadIn++;
            if (_leadIn == 3 && !ApplyHistory()) return null;
            if (_leadIn == 4) MainMenu.main?.StartButton();
            if (_leadIn > MaxLeadInFrames) { badStart ??= "the replay never reached the dive"; return null; }
        }
        return RunRecorder.ReplayStep(LeadInStep);
    }

    /// <summary>What an earlier part of the recording process left behind, made so again.</summary>
    bool ApplyHistory()
    {
        var positioner = PowerUpPositioner.positioner;
        string equipped = positioner?.currentPowerUp?.powerUpName ?? "";
        if (equipped != _tape.powerUp) { badStart = "the run's power-up is not one this build has"; return false; }
        var slot = positioner?.powerUpSlot?.gameObject;
        if (_tape.flags.HasFlag(RunStartFlags.DrainAfterOxygen))
        {
            if (slot?.GetComponentInChildren<OxygenEffector>() != null) { badStart = "the oxygen power-up's after-effect with the power-up on"; return false; }
            OxygenBar.decreaseSpeed = OxygenEffector.DrainAfterwards;
        }
        if (_tape.flags.HasFlag(RunStartFlags.ShieldUsed))
        {
            var shield = slot?.GetComponentInChildren<ShieldEffector>();
            if (shield == null) { badStart = "a used shield without the shield"; return false; }
            shield.EffectOff();
        }
        return true;
    }

    /// <summary>What the replay came to, once <see cref="Drive"/> has returned null.</summary>
    public RunVerdict Verdict()
    {
        var tape = _tape;
        string version = tape.version, build = BuildId.Hex(tape.buildId);
        if (badStart != null)
            return new(false, RunRefusal.BadStart, badStart, 0, RunEndReason.None, version, build, tape.gameSeconds, tape.frames, tape.score, tape.end);
        if (RunRecorder.divergence is { } why || RunRecorder.replayed is not RunResult result)
            return new(false, RunRefusal.DoesNotReplay, RunRecorder.divergence ?? "the replay did not finish", 0, RunEndReason.None, version, build, tape.gameSeconds, tape.frames, tape.score, tape.end);
        if (result.score != tape.score || result.end != tape.end)
            return new(false, RunRefusal.EditedResult, "it replays to another score or end than it carries", result.score, result.end,
                version, build, result.gameSeconds, result.frames, tape.score, tape.end);
        return new(true, RunRefusal.None, "", result.score, result.end, version, build, result.gameSeconds, result.frames, tape.score, tape.end);
    }

    /// <summary>The verdict on bytes that could not be loaded: the refusal, with what their header says where it reads.</summary>
    public static RunVerdict Refused(ReadOnlySpan<byte> run, RunRefusal refusal, string reason)
    {
        var header = RunTape.LooksLikeRun(run) ? RunTape.Decode(run, out _) : null;
        return new RunVerdict(false, refusal, reason, 0, RunEndReason.None, header?.version ?? "", header != null ? BuildId.Hex(header.buildId) : "",
            0, 0, header?.score ?? 0, header?.end ?? RunEndReason.None);
    }

    /// <summary>Takes the viewer's input away before the frame sees it.</summary>
    public static void Blank(InputState input)
    {
        input.ClearTouches();
        Array.Clear(input.keys);
        input.pointerDown = false;
        input.pointerPresent = false;
        input.pointerTapped = false;
        input.scrollDelta = 0f;
        input.leftStick = default;
        input.typedCount = 0;
    }
}
