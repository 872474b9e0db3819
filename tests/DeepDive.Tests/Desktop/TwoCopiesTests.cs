using DeepDive.Desktop;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class TwoCopiesTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_and_touches_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("dd-two").FullName;
        try
        {
            using var first = new GameProcess(["--headless", "--autoplay", "--frames", "2000000", "--data-dir", dir]);
            Assert.True(first.WaitForLine("DeepDive starting"), first.Stderr);
            // The first copy's own downloads must not change the folder while it is compared.
            Assert.True(first.WaitForLine(DeepDive.Ads.RequestMyAds.ReadyMessage), first.Stderr);
            // Wait for a first save, so there is something the second copy could spoil.
            var prefs = Path.Combine(dir, AppPaths.PreferencesFileName);
            SpinWait.SpinUntil(() => File.Exists(prefs), TimeSpan.FromMinutes(1));
            // The first copy goes on saving: a temporary of its own in flight is not the second's doing.
            string firstsTemp = $".tmp-{first.Id}-";
            string[] Files() => Directory.GetFiles(dir).Select(p => Path.GetFileName(p)!).Where(n => !n.Contains(firstsTemp)).Order().ToArray();
            var before = Files();

            using var second = new GameProcess(["--headless", "--autoplay", "--frames", "600", "--data-dir", dir]);
            Assert.Equal(ExitCodes.AlreadyRunning, second.WaitForExit());
            Assert.Equal(DataFolderGuard.AlreadyRunningLine(dir), second.Stderr);
            Assert.Equal("", second.Stdout);
            Assert.Equal(before, Files());

            first.Kill();
            using var log = Debug.Capture();
            var store = new FilePreferenceStore(prefs);
            Assert.Empty(log.Entries);
            Assert.True(store.HasKey("Money"));
            Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(dir, AppPaths.LogFileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
