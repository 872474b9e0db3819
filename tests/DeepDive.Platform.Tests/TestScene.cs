using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Hosting;

namespace DeepDive.Platform.Tests;

/// <summary>A fresh "process" with one current scene, stepped by the hosts' own frame loop with a fixed dt and a fake real clock.</summary>
public sealed class TestScene
{
    readonly FrameLoop _loop;

    public TestScene(float dt = 0.25f)
    {
        this.dt = dt;
        EngineStatics.ResetAll();
        _loop = new FrameLoop(Scene.CreateCurrent());
    }

    public Scene scene => _loop.scene;
    /// <summary>The input the next frames see.</summary>
    public InputState input { get; } = new();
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
            _loop.Step(input, dt, realNow, render);
        }
    }
}
