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
        IHttpClient client = network == "online" ? ProbeOnlyHttpClient.instance : OfflineHttpClient.instance;
        using var f = new SceneFixture(beforeBuild: () => Http.client = client);
        using var file = new FileLogSink(Path.Combine(dir.FullName, "deepdive.log"));
        Debug.AddSink(file);
        try
        {
            // Warm-up: the first probes, their log lines and whatever the title builds once.
            f.Seconds(2 * InternetChecker.ProbeInterval + 1f);
            f.log.Dispose(); // the capture keeps every line it is given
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
}
