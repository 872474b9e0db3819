using DeepDive.Desktop;

namespace DeepDive.Tests.Desktop;

public class StaleDisplayTests
{
    /// <summary>A display no server answers, or only a Wayland one: the same clear line as no display and code 2, not a crash.</summary>
    [Theory]
    [InlineData(":987", null)]
    [InlineData(null, "wayland-0")]
    public void A_display_that_cannot_be_opened_ends_with_code_2_and_one_line(string? display, string? wayland)
    {
        var dir = Directory.CreateTempSubdirectory("dd-stale").FullName;
        try
        {
            using var game = new GameProcess(["--frames", "5", "--data-dir", dir],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
            Assert.Equal(ExitCodes.NoDisplay, game.WaitForExit());
            Assert.Contains(DisplayCheck.NoDisplayLine, game.Stderr);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
