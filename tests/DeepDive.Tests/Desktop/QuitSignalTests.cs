using DeepDive.Desktop;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class QuitSignalTests
{
    /// <summary>SIGTERM and SIGINT end the run like the close button: exit 0, everything saved and the log closed.</summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_quit_signal_ends_the_run_cleanly_and_saves(int signal)
    {
        var dir = Directory.CreateTempSubdirectory("dd-signal").FullName;
        try
        {
            using var game = new GameProcess(["--headless", "--autoplay", "--frames", "2000000", "--data-dir", dir]);
            Assert.True(game.WaitForLine("DeepDive starting"), game.Stderr);
            game.Signal(signal);
            Assert.Equal(ExitCodes.Ok, game.WaitForExit());
            // The last lines of the run: the exit flush ran and the log was closed after it.
            Assert.Contains("Autoplayed", File.ReadAllText(Path.Combine(dir, AppPaths.LogFileName)));
            Assert.True(new FilePreferenceStore(Path.Combine(dir, AppPaths.PreferencesFileName)).HasKey("Money"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
