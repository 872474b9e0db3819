using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using DeepDive.Progression;
using DeepDive.Settings;
using DeepDive.World;

namespace DeepDive.Tests.Scenes;

public class RunScenarioTests
{
    [Fact]
    public void Probe_a_whole_run()
    {
        using var f = new SceneFixture();
        f.Seconds(1.5f);
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.NotNull(TransitionManager.script);
        Prefs.SetInt("InputType", (int)SwimingBehaviour.InputType.accelerometer);
        f.Click(f.s.startButton);
        f.Seconds(1.2f);
        Assert.True(f.s.swimmer.enabled, "diving after the jump");
        Assert.False(f.s.swimmer.isOnSurface);
        f.Seconds(4f);
        var errors = f.log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
