/*
 * Follows the player from the entry jump through the hand-over to the dive and back to the menu
 * pose. TriggerInit starts the timed path, StartGameplay is then called directly to check the
 * position, and ResetPlayer must undo both.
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
        // Frames last 0.1 s, so nine of them stay short of the hand-over and two more pass it with
        // room for rounding.
        w.host.StepSeconds(0.9f);
        Assert.False(w.swim.enabled);
        w.host.Step();
        w.host.Step();
        Assert.True(w.swim.enabled);

        w.swim.enabled = false;
        w.body.position = new Vector3(3f, -1f, 0f);
        w.player.StartGameplay();
        w.swim.enabled = false;
        // No frame runs after the hand-over, so this is the position it set: X follows the body,
        // while Y ends at -3.
        Assert.Equal(3f, w.root.position.X, 4);
        Assert.Equal(-3f, w.root.position.Y, 4);

        w.player.ResetPlayer();
        Assert.False(w.swim.enabled);
        Assert.False(w.anim.GetBool(PlayerBehaviour.HasToInitParam));
        Assert.False(w.anim.GetBool(PlayerBehaviour.GameOverParam));
        Assert.Equal(rootStart, w.root.position);
        Assert.Equal(playerStart, w.player.transform.position);
    }

}
