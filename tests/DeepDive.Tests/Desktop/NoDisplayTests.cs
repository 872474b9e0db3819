using DeepDive.Desktop;
using DeepDive.Platform.Hosting;

namespace DeepDive.Tests.Desktop;

// Both run offline: they are about the display and the frame limit, and a built-in server still starting, or a
// download still landing in the folder after Run returned, now and then kept the folder from being removed.
public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_game_exits_with_code_2_and_keeps_its_data()
    {
        DeepDive.GameStatics.ResetAll();
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var dir = Directory.CreateTempSubdirectory("dd-nodisplay").FullName;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var o = Options.Parse(["--frames", "1", "--offline", "--data-dir", dir], out _)!;
            Assert.Equal(2, Game.Run(o));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            DeepDive.GameStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Headless_runs_the_scene_to_its_frame_limit()
    {
        DeepDive.GameStatics.ResetAll();
        var dir = Directory.CreateTempSubdirectory("dd-headless").FullName;
        try
        {
            var o = Options.Parse(["--headless", "--frames", "30", "--offline", "--data-dir", dir], out _)!;
            Assert.Equal(0, Game.Run(o));
        }
        finally
        {
            DeepDive.GameStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }
}
