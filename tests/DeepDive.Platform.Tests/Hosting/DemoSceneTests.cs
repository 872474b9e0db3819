/*
 * Runs the demo scene in a headless host and checks that 3000 frames, with the UI draw list built
 * and the renderers sorted in each, allocate nothing on the calling thread. The routine and tween
 * counts at the end prove the scene was still busy.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;
using DeepDive.Platform.Tests.Fixtures;

namespace DeepDive.Platform.Tests.Hosting;

public class DemoSceneTests
{
    [Fact]
    public void Demo_scene_runs_thousands_of_frames_without_allocating()
    {
        EngineStatics.ResetAll();
        var scene = Scene.CreateCurrent();
        scene.Load(DemoScene.Build);
        var host = new HeadlessHost();
        var drawList = new UIDrawList();
        host.render = () => { drawList.Build(); RenderRegistry.For(scene).Sorted(); };
        host.Steps(600); // warm-up: pools, tween slots, first layouts

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Eight fish were built, each with one endless Bob routine.
        Assert.True(scene.runningRoutines >= 8, "the fish keep their routines");
        Assert.True(TweenCount() >= 8, "the fish keep swimming on tweens");
    }

    static int TweenCount() => DeepDive.Platform.Tweening.TweenSystem.For(Scene.current).runningCount;
}
