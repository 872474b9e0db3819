using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Services;

namespace DeepDive.Tests.Scenes;

public class SteadyFrameTests
{
    public static TheoryData<string> Networks => new() { "online", "offline" };

    [Theory]
    [MemberData(nameof(Networks))]
    public void The_title_allocates_nothing_across_probes_with_the_log_file_written(string network)
    {
        var dir = Directory.CreateTempSubdirectory("deepdive-steady-");
        // Both outcomes of a probe are covered, because success and failure can take different
        // paths and log different lines; IsConnected confirms at the end which one ran.
        IHttpClient client = network == "online" ? ProbeOnlyHttpClient.instance : OfflineHttpClient.instance;
        using var f = new SceneFixture(beforeBuild: () => Http.client = client);
        using var file = new FileLogSink(Path.Combine(dir.FullName, "deepdive.log"));
        Debug.AddSink(file);
        try
        {
            // Warm-up: the first probes, their log lines and whatever the title builds once.
            f.Seconds(2 * InternetChecker.ProbeInterval + 1f);
            f.log.Dispose(); // the capture keeps every line it is given
            // The file's length before the measured stretch. It has to grow by the end, which
            // shows that probes ran and that their log lines were written within the zero.
            long logged = new FileInfo(file.Path).Length;

            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Seconds(3 * InternetChecker.ProbeInterval + 1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.True(new FileInfo(file.Path).Length > logged, "the probes went on and logged");
            Assert.Equal(network == "online", InternetChecker.IsConnected);
        }
        finally
        {
            Debug.RemoveSink(file);
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first dive is measured with no run before it, the second after a full run has filled the
    /// pools.
    /// </summary>
    public static TheoryData<string> Dives => new() { "first", "second" };

    [Theory]
    [MemberData(nameof(Dives))]
    public void A_dive_allocates_nothing_while_it_spawns_collects_and_returns_objects(string dive)
    {
        using var f = new SceneFixture();
        Rng.Seed(11);
        var bot = new DeepDive.Autoplay.Autoplayer(f.s) { gameOverPause = 1f };
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        if (dive == "second")
        {
            // Warm-up run: every pooled object has a first life, the routine pool reaches its size.
            Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 600), "the first run ends");
            Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 60 * 10), "back at the title");
            Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 60 * 20), "the second run starts");
        }
        // The run's own routines (spawning, oxygen, steering) start with its dive, once a run.
        Assert.True(f.host.StepUntil(() => DeepDive.World.Spawner.spawner is { isSpawning: true }, 60 * 30), $"the {dive} dive spawns");
        if (dive == "second") f.host.Step();

        f.log.Dispose(); // the capture keeps every line it is given (a probe's, on a dive long enough to see one)
        Assert.True(DeepDive.Runs.RunRecorder.inRun, "the dive is being recorded: a recorded frame allocates nothing either");
        int gen0 = GC.CollectionCount(0);
        int spawned = 0, returned = 0;
        int score = f.s.score.GetScore();
        long allocated = 0;
        for (int frame = 0; frame < 60 * 20 && f.s.swimmer.enabled; frame++)
        {
            int inPlay = DeepDive.World.Interactable.currentInteractables.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            int now = DeepDive.World.Interactable.currentInteractables.Count;
            if (now > inPlay) spawned++;
            if (now < inPlay) returned++;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, GC.CollectionCount(0) - gen0);
        Assert.True(spawned > 10, $"the dive spawned ({spawned} times)");
        Assert.True(returned > 5, $"objects went back to their pools ({returned} times)");
        Assert.True(f.s.score.GetScore() > score, "trash was collected");
    }
    // Each second shows a text it has not shown before: the loading overlay's counter and the skip's countdown.
    [Fact]
    public void The_ad_overlay_s_counter_and_the_skip_countdown_allocate_nothing_as_they_count()
    {
        using var f = new SceneFixture(beforeBuild: () => Http.client = ProbeOnlyHttpClient.instance);
        f.Seconds(1f);
        var ads = f.s.ads;
        ads.overlay.SetActive(true);
        ads.fake.gameObject.SetActive(true);
        ads.skip.SetSkipButton(30, null);
        f.host.Step();
        f.log.Dispose(); // the capture keeps every line it is given
        string counted = ads.loadingText.text, countdown = ads.skip.countdownText!.text;

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(12f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(counted, ads.loadingText.text);
        Assert.NotEqual(countdown, ads.skip.countdownText.text);
    }
}
