using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.Tests;

/// <summary>A fresh current scene with a reset clock and input, stepped with a fixed dt and a fake real clock.</summary>
public sealed class TestScene
{
    public TestScene(float dt = 0.25f)
    {
        this.dt = dt;
        Time.Reset();
        Input.Reset();
        scene = Scene.CreateCurrent();
    }

    public Scene scene { get; }
    /// <summary>Raw frame time handed to each step.</summary>
    public float dt { get; set; }
    /// <summary>The fake real clock; advances by <see cref="realStep"/> (default: dt) each frame.</summary>
    public double realNow { get; set; }
    public float? realStep { get; set; }
    /// <summary>Called where the host would draw.</summary>
    public Action? render { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            realNow += realStep ?? dt;
            scene.Step(dt, realNow, render);
        }
    }
}
