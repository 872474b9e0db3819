using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Runs;
using DeepDive.Scenes;

namespace DeepDive.Autoplay;

/// <summary>
/// One autoplayed run with a script on top of the autoplayer: how long it dives before heading up, an optional stretch
/// held down on the sea floor, and what it does at the revive offer ("none": lets the countdown run out; "take": the
/// ad's reward; "decline": "No, thanks"). The run tables of the replay tests and the verification benchmark are these.
/// </summary>
public sealed class ScriptedRun
{
    public readonly record struct Plan(int seed, float dive, string powerUp = "", string revive = "none", float floorFrom = -1f, float floorFor = 0f, string process = "")
    {
        public override string ToString() =>
            $"seed {seed}, dive {dive}s{(powerUp != "" ? ", " + powerUp : "")}, revive {revive}{(floorFrom >= 0 ? ", floor" : "")}{(process != "" ? ", " + process : "")}";
    }

    /// <summary>The table: 50 runs of seven lengths, every power-up, each revive choice, the sea floor in one of five, and
    /// a process variant (what the recording process does differently from a verifier's: see the replay tests).</summary>
    public static IReadOnlyList<Plan> Table(int count = 50)
    {
        string[] powerUps = ["", PowerUps.Oxygen, PowerUps.Rocket, PowerUps.Shield];
        string[] revives = ["none", "take", "decline"];
        string[] processes = ["", "jitter", "low", "still", "second", "chooser", ""];
        float[] dives = [0f, 4f, 9f, 15f, 24f, 40f, 70f];
        var plans = new List<Plan>(count);
        for (int i = 0; i < count; i++)
        {
            bool floor = i % 5 == 2;
            plans.Add(new Plan(
                seed: 1000 + i * 7,
                dive: dives[i % dives.Length],
                powerUp: powerUps[i % powerUps.Length],
                revive: revives[(i / 2) % revives.Length],
                floorFrom: floor ? 2.5f : -1f,
                floorFor: floor ? 6f + i % 4 : 0f,
                process: processes[(i / 3) % processes.Length]));
        }
        return plans;
    }

    readonly Plan _plan;
    readonly SceneRefs _scene;
    readonly Autoplayer _bot;
    float _dived, _offered;

    public ScriptedRun(Plan plan, SceneRefs scene, bool backToMenu = false)
    {
        _plan = plan;
        _scene = scene;
        _bot = new Autoplayer(scene) { surfaceAfter = plan.dive, backToMenu = backToMenu };
    }

    public Autoplayer bot => _bot;

    /// <summary>Called once per frame after the devices were sampled, before the frame runs.</summary>
    public void Drive(InputState input, float dt)
    {
        _bot.Drive(input, dt);
        var swim = _scene.swimmer;
        if (swim.enabled && !swim.isOnSurface)
        {
            _dived += dt;
            // Down to the sea floor and along it for a while.
            if (_plan.floorFrom >= 0f && _dived >= _plan.floorFrom && _dived < _plan.floorFrom + _plan.floorFor)
            {
                input.keys[(int)Key.W] = false;
                input.keys[(int)Key.S] = true;
            }
        }
        var revive = _scene.revive;
        if (revive.gameObject.activeSelf && !revive.watchedAd)
        {
            _offered += dt;
            if (_offered > 0.6f && _plan.revive == "take") { revive.GoodEnding(); _offered = -100f; }
            if (_offered > 0.6f && _plan.revive == "decline") { revive.PressedNo(); _offered = -100f; }
        }
        else if (!revive.gameObject.activeSelf) _offered = 0f;
    }

    /// <summary>Plays <paramref name="plan"/> headless on a fresh scene (this process's statics are reset first) and
    /// returns the run it recorded.</summary>
    public static RunTape Record(Plan plan, GameAssets assets, int maxFrames = 60 * 60 * 15)
    {
        GameStatics.ResetAll();
        Ads.FakeLoadingScreen.isFirstOpen = false;
        Prefs.Store = new MemoryPreferenceStore();
        Prepare(plan);
        var scene = Scene.CreateCurrent();
        SceneRefs? refs = null;
        scene.Load(() => refs = MainScene.Build(assets));
        var host = new HeadlessHost();
        var run = Start(plan, refs!, host);
        int wanted = plan.process == "second" ? 2 : 1, seen = 0;
        RunTape? last = null;
        for (int f = 0; f < maxFrames; f++)
        {
            host.Step();
            if (RunRecorder.lastRun != last)
            {
                last = RunRecorder.lastRun;
                if (++seen == wanted) return last!;
            }
        }
        throw new InvalidOperationException($"{plan}: the run never reached its payout");
    }

    /// <summary>The preferences the plan's process starts from (before the scene is built).</summary>
    public static void Prepare(Plan plan)
    {
        if (plan.process != "chooser") Prefs.SetInt(StoredKeys.InputType, (int)Gameplay.SwimingBehaviour.InputType.accelerometer);
        Prefs.SetString(StoredKeys.CurrentPowerUp, plan.powerUp);
        if (plan.process == "low") Prefs.SetInt(StoredKeys.Quality, 0);
    }

    /// <summary>Sets the plan going on a built scene: seeds the process, and drives the host's frames.</summary>
    public static ScriptedRun Start(Plan plan, SceneRefs refs, HeadlessHost host)
    {
        if (plan.process == "still") CameraShaker.allowed = false;
        Rng.Seed(plan.seed);
        var run = new ScriptedRun(plan, refs, backToMenu: plan.process == "second");
        var ticks = new FrameTicks();
        var jitter = new System.Random(plan.seed);
        host.beforeStep = () =>
        {
            // A window's frames: 60 a second, give or take a few milliseconds, made whole ticks by the host's rule.
            if (plan.process == "jitter") host.frameTime = ticks.Next(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.006);
            run.Drive(host.input, host.frameTime);
        };
        return run;
    }
}
