using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Scenes;

namespace DeepDive.Runs;

/// <summary>
/// Replays a stored run headless, in the game's own rules, and says what it is worth: the score and end it replays
/// to, or a refusal with the reason. No window and no raylib: the real scene is built and stepped frame by frame
/// as the game steps it.
/// <para>The game keeps its state in statics, so a verification resets this process's game and engine statics and
/// holds a lock while it runs: one at a time per process, and never in a process that is running the game itself
/// (run the game's executable as a verifier there: <c>DeepDive.Desktop --headless --replay FILE</c>).</para>
/// </summary>
public static class RunVerifier
{
    static readonly object Gate = new();
    static GameAssets? _assets;

    /// <summary>The game's pictures and sounds, made once per process (the first verification pays for them).</summary>
    public static void Warm()
    {
        lock (Gate) _assets ??= GameAssets.Build();
    }

    /// <summary>Verifies with pictures and sounds already made (a process that has them: tests, the game).</summary>
    public static void Warm(GameAssets assets)
    {
        lock (Gate) _assets ??= assets;
    }

    public static RunVerdict Verify(ReadOnlySpan<byte> run)
    {
        var replay = RunReplay.Load(run, out var refusal, out var reason);
        var header = replay?.tape ?? (RunTape.LooksLikeRun(run) ? RunTape.Decode(run, out _) : null);
        string version = header?.version ?? "";
        string build = header != null ? BuildId.Hex(header.buildId) : "";
        if (replay == null)
            return new RunVerdict(false, refusal, reason, 0, RunEndReason.None, version, build, 0, 0, header?.score ?? 0, header?.end ?? RunEndReason.None);
        lock (Gate)
        {
            _assets ??= GameAssets.Build();
            try
            {
                return Replay(replay, _assets, version, build);
            }
            finally
            {
                // Nothing of the replayed scene outlives the verification.
                GameStatics.ResetAll();
            }
        }
    }

    static RunVerdict Replay(RunReplay replay, GameAssets assets, string version, string build)
    {
        var tape = replay.tape;
        GameStatics.ResetAll();
        Prefs.Store = replay.Preferences();
        var scene = Scene.CreateCurrent();
        scene.Load(() => MainScene.Build(assets));
        replay.Arm();
        var host = new HeadlessHost();
        while (replay.Drive(host.input) is float dt) host.Step(dt);
        if (replay.badStart != null)
            return Refused(RunRefusal.BadStart, replay.badStart, tape, version, build);
        if (RunRecorder.divergence is { } why)
            return Refused(RunRefusal.DoesNotReplay, why, tape, version, build);
        var result = RunRecorder.replayed!.Value;
        if (result.score != tape.score || result.end != tape.end)
            return new RunVerdict(false, RunRefusal.EditedResult, "it replays to another score or end than it carries", result.score, result.end,
                version, build, result.gameSeconds, result.frames, tape.score, tape.end);
        return new RunVerdict(true, RunRefusal.None, "", result.score, result.end, version, build, result.gameSeconds, result.frames, tape.score, tape.end);
    }

    static RunVerdict Refused(RunRefusal r, string why, RunTape tape, string version, string build) =>
        new(false, r, why, 0, RunEndReason.None, version, build, tape.gameSeconds, tape.frames, tape.score, tape.end);
}
