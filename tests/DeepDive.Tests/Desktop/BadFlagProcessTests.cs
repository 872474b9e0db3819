/*
 * Runs the real game through GameProcess once for each bad option value and judges the refusal
 * from outside, by exit code, both output streams and a temporary folder.
 */
using DeepDive.Desktop;

namespace DeepDive.Tests.Desktop;

public class BadFlagProcessTests
{
    /// <summary>A bad path is one line and code 64 at once, before anything runs or is written.</summary>
    [Theory]
    [InlineData("--screenshot", "/tmp")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--until-game-over", "NaN")]
    public void A_bad_path_or_number_ends_the_game_before_the_first_frame(string flag, string value)
    {
        var dir = Directory.CreateTempSubdirectory("dd-badflag").FullName;
        try
        {
            var args = new List<string> { "--headless", "--frames", "100000", flag, value };
            // When the data folder is itself the flag under test, its bad value must stand alone
            // rather than be given twice.
            if (flag != "--data-dir") args.AddRange(["--data-dir", dir]);
            using var game = new GameProcess(args);
            Assert.Equal(ExitCodes.BadUsage, game.WaitForExit());
            // The complaint has to be the very first error line, even though GameProcess turns
            // verbose logging on.
            Assert.StartsWith(flag, game.Stderr.Split('\n')[0]);
            Assert.Equal("", game.Stdout);
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
