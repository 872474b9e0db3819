/*
 * Takes the swimmer through the entry jump, the start of the dive and the reset in a world stepped
 * by hand, checking at each stage whether swimming is enabled and where the root stands.
 */
using System.Numerics;
using DeepDive.Gameplay;

namespace DeepDive.Tests.Gameplay;

public class PlayerBehaviourTests
{
    [Fact]
    public void EntryJumpHandsOverAfterOneSecondAndResetRestoresTheMenuPose()
    {
        var w = new GameplayWorld(0.1f);
        DeepDive.Platform.Storage.Prefs.SetInt(StoredKeys.InputType, (int)SwimingBehaviour.InputType.touch);
        Assert.Same(w.player, PlayerBehaviour.player);
        var rootStart = w.root.position;
        var playerStart = w.player.transform.position;
        w.body.position = new Vector3(3f, -1f, 0f); // where the jump leaves the body

        w.player.TriggerInit();
        Assert.True(w.anim.GetBool(PlayerBehaviour.HasToInitParam));
        // At 0.9 s swimming must still be off; the two steps that follow carry the clock past one
        // second, which pins the hand-over to that short window.
        w.host.StepSeconds(0.9f);
        Assert.False(w.swim.enabled);
        w.host.Step();
        w.host.Step();
        Assert.True(w.swim.enabled);

        w.swim.enabled = false;
        // Wherever the frame caught the body, the dive starts where the jump lands, 2 below it.
        w.body.position = new Vector3(3f, -1f, 0f);
        // Worked out before StartGameplay moves the root, so the expected spot comes from the pose
        // the call starts with.
        var landing = w.player.transform.position + DeepDive.Scenery.SwimmerPoses.JumpLanding;
        w.player.StartGameplay();
        w.swim.enabled = false;
        Assert.Equal(landing.X, w.root.position.X, 4);
        Assert.Equal(landing.Y - 2f, w.root.position.Y, 4);

        w.player.ResetPlayer();
        Assert.False(w.swim.enabled);
        Assert.False(w.anim.GetBool(PlayerBehaviour.HasToInitParam));
        Assert.False(w.anim.GetBool(PlayerBehaviour.GameOverParam));
        Assert.Equal(rootStart, w.root.position);
        Assert.Equal(playerStart, w.player.transform.position);
    }

}
