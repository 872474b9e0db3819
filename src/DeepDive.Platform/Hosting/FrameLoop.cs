using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Hosting;

/// <summary>One frame as every host runs it, the window, the headless run and the tests alike.</summary>
public sealed class FrameLoop(Scene scene)
{
    public Scene scene { get; } = scene;

    /// <summary>The sampled input applied, the interface laid out at the render size, the scene stepped
    /// (drawing where <paramref name="render"/> says), then dirty preferences flushed, coalesced to one write.</summary>
    public void Step(InputState input, float dt, double realTime, Action? render)
    {
        Input.Apply(input);
        input.pointerTapped = false; // an event of one sample, not a state
        UIScreen.width = Screen.width;
        UIScreen.height = Screen.height;
        scene.Step(dt, realTime, render);
        Prefs.FlushIfDirty();
    }
}
