using Stopwatch = System.Diagnostics.Stopwatch;
using DeepDive.Desktop;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;

StartClock.Begin();
var options = Options.Parse(args, out var error);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    Console.Error.WriteLine(Options.Usage);
    return string.IsNullOrEmpty(error) ? ExitCodes.Ok : ExitCodes.BadUsage;
}

// The log file keeps everything; the terminal only what a player can act on.
Debug.ReplaceConsole(new TerminalLogSink(options.verbose));
NativeChatter.Quiet(options.verbose);
return Game.Run(options);

namespace DeepDive.Desktop
{
    /// <summary>Composition: folders, the preference file, the log, the scene, and the host that runs it.</summary>
    public static class Game
    {
        public const int BenchmarkFrames = 1200;
        /// <summary>Milliseconds a headless benchmark frame takes while the start's downloads run: a window's frame.</summary>
        const int BenchmarkPace = 16;
        const int BenchmarkWarmup = 120;

        static DeepDive.Autoplay.Autoplayer? autoplayer;
        static DeepDive.Runs.RunReplay? replay;
        static Scenario? scenario;
        static int scenarioFrames;

        public static int Run(Options options)
        {
            if (options.setupRig)
            {
                // The set-up only reports: nothing of the player's is read or written.
                Prefs.Store = new MemoryPreferenceStore();
                return SetupRig(DeepDive.Scenes.GameAssets.Build());
            }
            // A headless replay is the verifier: it needs no data folder, no lock, no window; only the run.
            if (options.replay != null && options.headless) return VerifyReplay(options.replay);
            // The fonts' letters, the pictures' places and the sound effects are made on other threads while the window is made
            // (started just before it: beside the set-up they slowed it from 26 to 48 ms), the scene after them; the pictures
            // themselves and the music after the first frame.
            var painting = new Task<DeepDive.Scenes.GameAssets>(DeepDive.Scenes.GameAssets.Start);
            var fonts = options.headless ? null : new Task<FontSet.Prepared?>(FontSet.Prepare);
            try
            {
                return Start(options, painting, fonts);
            }
            finally
            {
                // Nothing of the start-up painting outlives the run, also one that ended before the scene (no display).
                if (fonts is { Status: not TaskStatus.Created }) try { fonts.Wait(); } catch (AggregateException) { } // a failure of its own surfaced where it was awaited
                if (painting.Status != TaskStatus.Created) try { painting.Result.paintingRest?.Wait(); } catch (AggregateException) { }
            }
        }

        static int Start(Options options, Task<DeepDive.Scenes.GameAssets> painting, Task<FontSet.Prepared?>? fonts)
        {
            if (options.replay != null)
            {
                replay = LoadReplay(options.replay, out int unplayable);
                if (replay == null) return unplayable;
                // A replay needs nothing online, and nothing it does is the player's.
                options.online.offline = true;
            }
            if (options.dataDir != null)
            {
                AppPaths.OverrideDataDir(Path.GetFullPath(options.dataDir));
                // A folder that cannot be written would play a whole game and save none of it.
                if (StoredFile.WritableProblem(AppPaths.DataDir) is { } unwritable)
                {
                    Console.Error.WriteLine(LogText.Escape($"--data-dir {options.dataDir}: nothing can be written there ({unwritable})"));
                    return ExitCodes.BadUsage;
                }
            }
            if (!AppPaths.FoldersFound)
            {
                Console.Error.WriteLine(AppPaths.NoHomeLine);
                return ExitCodes.NoHomeFolder;
            }
            // Nothing in the folder is read or written before the lock is ours.
            if (DataFolderGuard.Take(AppPaths.DataDir, windowed: !options.headless, out var folderLock) is int refused) return refused;
            QuitSignals.Listen();
            using var heldLock = folderLock;
            // A given data folder keeps the run's log with it (tests and trial runs leave the user's log alone).
            var fileLog = new FileLogSink(options.dataDir != null
                ? Path.Combine(AppPaths.DataDir, AppPaths.LogFileName) : AppPaths.LogFile);
            Debug.AddSink(fileLog);
            if (!fileLog.IsWriting) Debug.LogWarning($"The log file {fileLog.Path} cannot be written ({fileLog.problem}); the run goes on without it");
            // A measured scenario starts from a first run and leaves the player's progress alone.
            Prefs.Store = replay != null ? replay.Preferences()
                : options.scenario != null ? new MemoryPreferenceStore() : new FilePreferenceStore(AppPaths.PreferencesFile);
            // Every run played is kept in the data folder's runs/ (not the measured or replayed ones).
            if (replay == null && options.scenario == null && !options.benchmark)
                DeepDive.Runs.RunFiles.Use(Path.Combine(AppPaths.DataDir, DeepDive.Runs.RunFiles.FolderName));
            Debug.Log($"DeepDive starting; data in {AppPaths.DataDir}");
            if (options.quality is int quality) Prefs.SetInt(DeepDive.StoredKeys.Quality, quality);
            // A given data folder keeps everything of the run together (tests, trial runs), the desktop settings too.
            var settings = DeepDive.Settings.DesktopSettings.Load(options.dataDir == null ? null
                : Path.Combine(Path.GetFullPath(options.dataDir), DeepDive.Settings.DesktopSettings.FileName));
            DeepDive.Settings.DesktopSettings.current = settings;
            Task<(Scene scene, DeepDive.Scenes.SceneRefs refs, DeepDive.Scenes.GameAssets assets)>? building = null;
            try
            {
                DeepDive.Services.ExternalLinks.opener = new SystemUrlOpener();
                // The leaderboard's name field starts from the desktop user's name.
                DeepDive.Services.LeaderboardChoice.systemUserName = Environment.UserName;
                DeepDive.Services.LeaderboardChoice.scriptedName = options.leaderboardName;
                // Headless frames run on a clock of their own, faster than the decoder's: there it keeps in step.
                DeepDive.Platform.Video.VideoBackend.create = options.headless
                    ? static () => new DeepDive.Desktop.Video.InStepDecoder(new DeepDive.Desktop.Video.FfmpegVideoDecoder())
                    : static () => new DeepDive.Desktop.Video.FfmpegVideoDecoder();
                DeepDive.Platform.Video.VideoBackend.check = DeepDive.Desktop.Video.FfmpegVideoDecoder.CheckPlayable;
                DeepDive.Desktop.Video.FfmpegVideoDecoder.KillAllOnExit();
                DeepDive.Platform.Rendering.ImageDecoding.decode = RaylibImageDecoder.Decode;
                // Every address points at the maker's server (built in, given, or none); the first frame waits for none of it.
                StartClock.Mark("set-up");
                using var online = OnlineStartup.Start(options.online, AppPaths.DataDir);
                StartClock.Mark("online");
                // The addresses are settings: the environment may point them elsewhere (checked when opened).
                if (Environment.GetEnvironmentVariable("DEEPDIVE_LEADERBOARD_URL") is { Length: > 0 } lb)
                    DeepDive.Services.ExternalLinks.leaderboardUrl = lb;
                if (Environment.GetEnvironmentVariable("DEEPDIVE_CROSSPROMO_URL") is { Length: > 0 } cp)
                    DeepDive.Services.ExternalLinks.crossPromotionUrl = cp;
                if (options.lang != null) DeepDive.Localisation.SystemLanguage.ApplyFlag(options.lang);
                // The demo network's own texts follow the system's language, as a network's would.
                DeepDive.Desktop.Ads.DesktopAds.Install(options.ads, options.online.offline ? null : DeepDive.Services.MakerSite.address);
                StartClock.Mark("ads");
                // The scene is built on another thread while the window is made (its first frame sets the window's real size;
                // the one asked for is the one it is made at).
                if (!options.headless) DeepDive.Platform.Rendering.Screen.SetWindowSize(options.width, options.height);
                fonts?.Start(TaskScheduler.Default);
                painting.Start(TaskScheduler.Default);
                building = Task.Run(() =>
                {
                    var made = painting.GetAwaiter().GetResult();
                    var built = Scene.CreateCurrent();
                    DeepDive.Scenes.SceneRefs? r = null;
                    built.Load(() => r = DeepDive.Scenes.MainScene.Build(made));
                    return (built, r!, made);
                });
                using var host = options.headless ? null : new RaylibHost(options) { fonts = fonts };
                if (host != null && !host.Open()) return ExitCodes.NoDisplay;
                var (scene, refs, assets) = building.GetAwaiter().GetResult();
                StartClock.Mark("scene");
                if (host == null)
                {
                    assets.ReleaseUnplayed();
                    // Nothing here draws the pictures: their pages are let go unpainted, and given back once, before the first frame.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    StartClock.Mark("collect");
                    // The collection emptied the runtime's table of type checks: grown back to its full size here, it is
                    // not regrown by a frame (a 24 KB array, now and then, on a busy machine).
                    CastCacheWarmup.Fill();
                }
                else
                {
                    // The first frames (the loading screen) need none of the art: the last pictures are painted after the first, the
                    // painting's scratch is given back as soon as it is done (so it never adds up with the GPU's copies), and
                    // the window puts the pictures up a piece a frame. Then the pixels it let go are given back, and the type-check
                    // table (emptied by that collection) grown to its full size before a measured frame can regrow it.
                    host.textures.UploadInPieces(assets.textures, () => assets.PaintRest().ContinueWith(static done =>
                    {
                        done.GetAwaiter().GetResult();
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    }, TaskScheduler.Default), static () => Task.Run(static () =>
                    {
                        // Off the frame thread, which mostly waits for its next frame meanwhile.
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                        CastCacheWarmup.Fill();
                    }), static () => Task.Run(static () =>
                        // An atlas page's pixels (16 MB) given back as soon as its GPU copy is whole: the two pages' pixels
                        // and their copies side by side were the start's peak of memory (+15 MB).
                        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false)));
                    // Without a sound card nothing reads the music's samples.
                    if (!host.playsSound) assets.music.ReleaseSamples();
                    // The loading screen stays until the pictures are up (on a slow machine, past its second).
                    var gpu = host.textures;
                    DeepDive.Ads.FakeLoadingScreen.picturesReady = () => !gpu.startArtPending;
                }
                autoplayer = options.autoplay ? new DeepDive.Autoplay.Autoplayer(refs!) : null;
                if (autoplayer != null && options.autoplayAds)
                {
                    autoplayer.watchAds = true;
                    autoplayer.surfaceAfter = 3f;
                }
                if (autoplayer != null && options.untilGameOver is float dive)
                {
                    autoplayer.surfaceAfter = dive;
                    autoplayer.backToMenu = false;
                }
                if (options.scenario != null)
                {
                    // --frames counts the measured frames; the scenario ends the run once they are done.
                    scenarioFrames = options.frames ?? Scenario.DefaultFrames;
                    scenario = Scenario.Create(options.scenario, refs!, out var why, scenarioFrames);
                    if (scenario == null) { Console.Error.WriteLine(why); return 64; }
                    options.seed ??= Scenario.DefaultSeed;
                    options.frames = null;
                }
                settings.Apply();
                if (options.seed is int seed) Rng.Seed(seed);
                replay?.Arm();
                // A scenario counts measured frames and ends itself; otherwise the frame count ends the run.
                if (scenario == null && options.frames == null && options.benchmark) options.frames = BenchmarkFrames;
                if (host != null) host.titleShown = () => !refs!.loadingScreen.loadingScreen.activeSelf;
                return host == null ? RunHeadless(options, scene) : RunWindow(options, host, scene, refs!.pause);
            }
            finally
            {
                // A scene still being built (no display) is done before anything is saved.
                try { building?.Wait(); } catch (AggregateException) { } // a failure of its own surfaced where it was awaited
                // Quitting by any road saves everything first, a run in progress too.
                DeepDive.Runs.RunRecorder.Quit();
                // The runs' files are written in the background: the last of them is whole and synced before the game goes.
                if (!DeepDive.Runs.RunFiles.WaitForWrites(TimeSpan.FromSeconds(10)))
                    Debug.LogWarning("The last run's file was still being written when the game quit");
                if (autoplayer != null) Debug.Log($"Autoplayed {autoplayer.runsEnded} runs to the game-over screen");
                if (autoplayer is { watchAds: true }) Debug.Log($"Watched {autoplayer.networkAdsWatched} network ads and {autoplayer.trailersWatched} trailers");
                // No decoder child outlives the game, however the run ended.
                DeepDive.Desktop.Video.FfmpegVideoDecoder.KillAll();
                scenario?.Dispose();
                Prefs.FlushIfDirty(force: true);
                settings.SaveIfDirty();
                Debug.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }

        static byte[]? FetchRun(string what, out int failed)
        {
            failed = ExitCodes.Ok;
            using var http = new DeepDive.Platform.Net.HttpClientTransport();
            var bytes = DeepDive.Runs.RunFiles.Fetch(what, http, out var problem);
            if (bytes == null)
            {
                Console.Error.WriteLine(LogText.Escape($"--replay {what}: {problem}"));
                failed = ExitCodes.RunUnavailable;
            }
            return bytes;
        }

        /// <summary>--headless --replay: the run replayed in the game's rules, its verdict as one JSON line.</summary>
        static int VerifyReplay(string what)
        {
            var bytes = FetchRun(what, out int failed);
            if (bytes == null) return failed;
            var verdict = DeepDive.Runs.RunVerifier.Verify(bytes);
            Console.WriteLine(verdict.ToJson());
            return verdict.accepted ? ExitCodes.Ok : ExitCodes.RunRefused;
        }

        static DeepDive.Runs.RunReplay? LoadReplay(string what, out int failed)
        {
            var bytes = FetchRun(what, out failed);
            if (bytes == null) return null;
            var loaded = DeepDive.Runs.RunReplay.Load(bytes, out var refusal, out var reason);
            if (loaded == null)
            {
                Console.WriteLine(DeepDive.Runs.RunReplay.Refused(bytes, refusal, reason).ToJson());
                failed = ExitCodes.RunRefused;
            }
            return loaded;
        }

        /// <summary>A run asked to reach the game-over screen fails (exit 3) when it never got there.</summary>
        static int EndedAsAsked(Options options)
        {
            if (options.untilGameOver == null || autoplayer is { gameOverShownFor: > 0f }) return ExitCodes.Ok;
            Console.Error.WriteLine("The autoplayed run did not reach the game-over screen");
            return ExitCodes.GameOverNotReached;
        }

        static Benchmark? NewBenchmark(Options options)
        {
            if (!options.benchmark) return null;
            if (scenario != null) return new Benchmark(Scenario.WarmupFrames, scenarioFrames);
            return new Benchmark(BenchmarkWarmup, options.frames ?? BenchmarkFrames);
        }

        static int Stuck()
        {
            Console.Error.WriteLine($"The scenario {scenario!.name} never got into place");
            return 3;
        }

        /// <summary>The rig set-up command: builds the limb rig on each outfit's model and reports; nothing is saved.</summary>
        static int SetupRig(DeepDive.Scenes.GameAssets assets)
        {
            var scene = Scene.CreateCurrent();
            DeepDive.Scenes.SceneRefs? refs = null;
            scene.Load(() => refs = DeepDive.Scenes.MainScene.Build(assets));
            int total = 0;
            foreach (var collection in refs!.skins.skinCollections)
                foreach (var skin in collection.skins)
                {
                    if (skin.skinTemplate == null) continue;
                    var model = Objects.Instantiate(skin.skinTemplate, null);
                    Console.WriteLine($"{skin.skinName}:");
                    total += DeepDive.Gameplay.RigSetup.Run(model, Console.Out);
                    scene.DestroyImmediate(model);
                }
            Console.WriteLine($"Rig set up: {total} limbs");
            return ExitCodes.Ok;
        }

        /// <summary>
        /// A scripted run is over once its game-over screen has shown and its run has gone to the leaderboard and been
        /// checked, or 45 s of real time have passed (headless frames go faster than the clock).
        /// </summary>
        static bool RunOver(DeepDive.Autoplay.Autoplayer bot)
        {
            if (bot.gameOverShownFor <= 1.5f) return false;
            if (!_sinceGameOver.IsRunning) _sinceGameOver.Start();
            return !DeepDive.Services.LeaderboardSender.busy || _sinceGameOver.Elapsed > TimeSpan.FromSeconds(45);
        }

        static readonly Stopwatch _sinceGameOver = new();

        static int RunHeadless(Options options, Scene scene)
        {
            if (options.screenshot != null) Console.Error.WriteLine("--screenshot needs the window; ignored with --headless");
            var host = new HeadlessHost();
            if (replay != null) return ReplayHeadless(host, replay);
            if (scenario != null) host.beforeStep = () => scenario.Drive(host.input, host.frameTime);
            else if (autoplayer != null) host.beforeStep = () => autoplayer.Drive(host.input, host.frameTime);
            var bench = NewBenchmark(options);
            int frames = options.frames ?? int.MaxValue;
            var phases = new PhaseClock();
            for (int i = 0; i < frames && bench is not { done: true } && !QuitSignals.Requested; i++)
            {
                if (options.untilGameOver != null && autoplayer != null && RunOver(autoplayer)) break;
                if (scenario is { stuck: true }) return Stuck();
                bool timed = bench is { timesPhasesNext: true };
                phases.BeginFrame();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                phases.Mark(FramePhase.Step);
                bool settled = OnlineStartup.StartSettled();
                // Frames spent on the start's downloads are not the benchmark's: it measures as many after them.
                if (bench != null && !settled && frames < int.MaxValue) frames++;
                bench?.Frame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, (scenario?.ready ?? true) && settled, false, phases, timed);
                // Meanwhile frames go at a window's pace: at full speed the scene would play minutes of game time in them,
                // and a dive would be over before its first measured frame.
                if (bench is { measuring: false } && !settled) Thread.Sleep(BenchmarkPace);
            }
            if (bench != null) Console.WriteLine(bench.ToJson(scenario?.name ?? "main"));
            return EndedAsAsked(options);
        }

        static int ReplayHeadless(HeadlessHost host, DeepDive.Runs.RunReplay r)
        {
            while (r.Drive(host.input) is float dt && !QuitSignals.Requested) host.Step(dt);
            var verdict = r.Verdict();
            Console.WriteLine(verdict.ToJson());
            return verdict.accepted ? ExitCodes.Ok : ExitCodes.RunRefused;
        }

        /// <summary>The window plays the run at its recorded steps, then shows its game-over screen a moment and quits.</summary>
        static int ReplayInWindow(RaylibHost host, Scene scene, DeepDive.Runs.RunReplay r)
        {
            float? step = null;
            double overFor = 0;
            host.beforeStep = (input, dt) =>
            {
                step = r.Drive(input);
                if (step == null) { DeepDive.Runs.RunReplay.Blank(input); overFor += dt; }
            };
            host.timeStep = dt => step ?? dt;
            host.Run(scene, () => overFor > 2.0);
            if (!DeepDive.Runs.RunRecorder.replayOver) { Console.Error.WriteLine("The replay was closed before its end"); return ExitCodes.Ok; }
            var verdict = r.Verdict();
            Console.WriteLine(verdict.ToJson());
            return verdict.accepted ? ExitCodes.Ok : ExitCodes.RunRefused;
        }

        static int RunWindow(Options options, RaylibHost host, Scene scene, DeepDive.Flow.PauseScreen pause)
        {
            if (replay != null) return ReplayInWindow(host, scene, replay);
            if (autoplayer != null) host.beforeStep = autoplayer.Drive;
            if (DeepDive.Settings.DesktopSettings.current is { } ds) host.ApplyDesktopSettings(ds);
            // A player pauses and quits; the measured and self-playing runs must not stop to ask.
            if (!options.benchmark && !options.autoplay)
            {
                pause.quit = host.RequestQuit;
                host.pause = pause;
            }
            var bench = NewBenchmark(options);
            if (scenario != null) host.beforeStep = scenario.Drive;
            Func<bool>? ending = scenario != null ? () => bench!.done || scenario.stuck
                : options.untilGameOver != null && autoplayer != null ? () => RunOver(autoplayer) : null;
            host.benchmark = bench;
            host.Run(scene, ending, bench == null ? null : (frameMs, timed) =>
                {
                    if (!bench.measuring) host.stats.ResetTotals();
                    // Frames while the start's pictures still go up (and their collections) are the start's, not the measurement's.
                    bool ready = (scenario?.ready ?? true) && OnlineStartup.StartSettled() && !host.textures.startArtPending;
                    bench.Frame(frameMs, ready, DeepDive.Settings.BlurManager.blurAmount > 0f, host.phases, timed);
                });
            if (scenario is { stuck: true }) return Stuck();
            if (bench != null) Console.WriteLine(bench.ToJson(scenario?.name ?? "main", host.stats, host.windowSize, host.renderSize));
            if (host.screenshotFailed) return ExitCodes.CannotWrite;
            return EndedAsAsked(options);
        }
    }
}
