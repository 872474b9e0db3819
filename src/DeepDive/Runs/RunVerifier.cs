using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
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
        lock (Gate) _assets ??= Unplayed();
    }

    // A replay shows nothing and plays nothing: the pictures placed from their sizes alone are never painted, and the
    // pixels and the music's samples go at once (tens of megabytes in a server's checkers, the built-in one's in the
    // game's own process); the sizes, outlines and lengths stay.
    static GameAssets Unplayed()
    {
        var assets = GameAssets.Start();
        assets.ReleaseUnplayed();
        return assets;
    }

    /// <summary>Verifies with pictures and sounds already made (a process that has them: tests, the game).</summary>
    public static void Warm(GameAssets assets)
    {
        lock (Gate) _assets ??= assets;
    }

    public static RunVerdict Verify(ReadOnlySpan<byte> run)
    {
        var replay = RunReplay.Load(run, out var refusal, out var reason);
        if (replay == null) return RunReplay.Refused(run, refusal, reason);
        lock (Gate)
        {
            _assets ??= Unplayed();
            try
            {
                return Replay(replay, _assets);
            }
            finally
            {
                // Nothing of the replayed scene outlives the verification.
                GameStatics.ResetAll();
            }
        }
    }

    static RunVerdict Replay(RunReplay replay, GameAssets assets)
    {
        GameStatics.ResetAll();
        // The replayed scene's log lines are not the verifier's to print.
        Debug.ReplaceConsole(Quiet.instance);
        Prefs.Store = replay.Preferences();
        var scene = Scene.CreateCurrent();
        scene.Load(() => MainScene.Build(assets));
        replay.Arm();
        var host = new HeadlessHost();
        while (replay.Drive(host.input) is float dt) host.Step(dt);
        return replay.Verdict();
    }

    sealed class Quiet : ILogSink
    {
        public static readonly Quiet instance = new();
        public void Write(LogLevel level, string message) { }
    }
}
