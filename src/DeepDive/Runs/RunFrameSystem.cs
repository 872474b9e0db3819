using DeepDive.Platform.Core;

namespace DeepDive.Runs;

/// <summary>The recorder's word at the start of every frame, before physics: the frame's time step, and the
/// player's decisions that take effect in it.</summary>
public sealed class RunFrameSystem : IFrameSystem
{
    public FramePhase phase => FramePhase.FrameStart;

    public static void AttachTo(Scene scene)
    {
        if (scene.GetSystem<RunFrameSystem>() == null) scene.AddSystem(new RunFrameSystem());
    }

    public void Step() => RunRecorder.FrameStart();
}
