/*
 * Watches the swimmer's tail line and limb solvers on the built scene. One test steers a dive up
 * and down, checks the tail's points after each step, adds up how far a hand moves, then stops
 * time and expects the tail to hold still. The other compares the limb tips with the joints of the
 * resting picture before a dive begins. Positions are turned into the model's local space where
 * the swimmer's own movement must not count.
 */
using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Scenes.Swimmer;

/// <summary>The on-stage swimmer's tail and limb rig during a real dive.</summary>
public class TailInTheSceneTests
{
    /// <summary>
    /// Builds a new array of world positions on each call, so a set taken earlier stays as it was
    /// while the line moves on.
    /// </summary>
    static Vector3[] Points(LineRenderer line)
    {
        var p = new Vector3[line.positionCount];
        for (int i = 0; i < p.Length; i++) p[i] = line.GetWorldPosition(i);
        return p;
    }

    static void AssertSane(Vector3[] points, Vector3 swimmer)
    {
        // Without this an empty line would pass, as the loop below would check nothing.
        Assert.NotEmpty(points);
        foreach (var p in points)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"tail point {p}");
            Assert.True(Vector3.Distance(p, swimmer) < 4f, $"tail point {p} stays by the swimmer at {swimmer}");
        }
    }

    [Fact]
    public void The_tail_stays_finite_through_a_dive_and_frozen_time_and_the_limbs_swim()
    {
        using var f = new SceneFixture();
        Prefs.SetInt(StoredKeys.InputType, (int)SwimingBehaviour.InputType.accelerometer);
        f.host.Step();
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        var model = f.s.skins.skinInstance!;
        var tail = model.GetComponentInChildren<DeepDive.Gameplay.Tail>()!;
        var line = tail.gameObject.GetComponent<LineRenderer>()!;
        Assert.Equal(tail.length, line.positionCount);
        Assert.True(line.sortingOrder < 20);
        var rig = model.GetComponent<IKManager2D>()!;
        Assert.Equal(PlayerRigSetup.limbs.Length, rig.solvers.Count);
        AssertSane(Points(line), model.transform.position);

        f.Click(f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 180), "the dive starts");
        // Solver 1 is the right arm, by the rig order listed in the test below.
        var hand = rig.solvers[1].chain.effector!;
        var seen = new List<Vector3>();
        for (int frame = 0; frame < 240; frame++)
        {
            // Up and down as a player steers.
            f.host.input.keys[(int)Key.W] = frame % 80 < 40;
            f.host.input.keys[(int)Key.S] = frame % 80 >= 40;
            f.host.Step();
            AssertSane(Points(line), model.transform.position);
            // Local to the model, so the dive's own movement through the water does not pass for a
            // stroke.
            seen.Add(model.transform.InverseTransformPoint(hand.position));
        }
        // Sums the path from frame to frame. A stroke that ends where it began has a net shift of
        // zero but still a length here.
        float travel = 0f;
        for (int i = 1; i < seen.Count; i++) travel += Vector3.Distance(seen[i], seen[i - 1]);
        Assert.True(travel > 0.5f, $"the stroke moves the arm during the dive (moved {travel})");

        Time.timeScale = 0f;
        // Taken after time has stopped; the 30 steps that follow must leave each point exactly
        // equal, with no tolerance.
        var frozen = Points(line);
        f.host.Steps(30);
        var after = Points(line);
        AssertSane(after, model.transform.position);
        for (int i = 0; i < frozen.Length; i++) Assert.Equal(frozen[i], after[i]);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Before_any_stroke_the_limb_tips_rest_on_the_swimming_pictures_hands_feet_and_head()
    {
        using var f = new SceneFixture();
        f.host.Step();
        var model = f.s.skins.skinInstance!;
        var rig = model.GetComponent<IKManager2D>()!;
        // The expected tips come from the drawing's joints. For the head the line from the
        // shoulder is carried on by a third: with the shoulder at (0, 0) and the head at (0, 3),
        // the tip is at (0, 4).
        var j = DeepDive.Art.SwimmerArt.RestingSwimJoints();
        // In the rig's order: left arm, right arm, left leg, right leg, head; the head's tip a third beyond it.
        Vector2[] tips = { j.BackHand, j.FrontHand, j.BackFoot, j.FrontFoot, j.Head + (j.Head - j.Shoulder) / 3f };
        for (int i = 0; i < tips.Length; i++)
        {
            var local = model.transform.InverseTransformPoint(rig.solvers[i].chain.effector!.position);
            Assert.True(Vector2.Distance(tips[i], new Vector2(local.X, local.Y)) < 1e-3f, $"limb {i}: {local} is not on {tips[i]}");
        }
    }
}
