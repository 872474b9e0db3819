/*
 * Checks the two-bone solver by itself, then the limb rig built on it. The solver tests pass plain
 * vectors to TwoBoneIK.Solve and look at the joint and tip it returns. The rig tests build a small
 * bone hierarchy with Model, let RigSetup.Run add effectors, targets and solvers, and step the
 * host when a pose has to change.
 */
using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Gameplay;

public class LimbRigTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this starts the host before the
    /// test body makes its first object.
    /// </summary>
    readonly HeadlessHost _host = FreshProcess.Start();

    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 1f, 1.5f, 0.3f, false)]
    [InlineData(1f, 1f, -0.2f, -1.1f, true)]
    [InlineData(2f, 0.5f, 1.6f, 0.4f, false)]
    [InlineData(1f, 1f, 2f, 0f, false)] // exactly at full stretch
    public void Reaches_reachable_targets_with_bones_kept_at_length(float l1, float l2, float tx, float ty, bool clockwise)
    {
        // A root away from the origin exposes a solver that mixes up absolute and root-relative
        // positions.
        var root = new Vector2(0.5f, -0.25f);
        var target = root + new Vector2(tx, ty);
        bool reached = TwoBoneIK.Solve(root, l1, l2, target, clockwise, out var joint, out var tip);

        Assert.True(reached);
        AssertNear(target, tip);
        Assert.Equal(l1, Vector2.Distance(root, joint), 4);
        Assert.Equal(l2, Vector2.Distance(joint, tip), 4);
        // Cross product of root-to-joint and root-to-target. It is positive when the joint lies on
        // the clockwise side: joint (0, 1) with target (1, 0) gives -1, so anticlockwise. At full
        // stretch it is about zero and the bend has no side, hence the guard below.
        float side = (joint - root).X * (target - root).Y - (joint - root).Y * (target - root).X;
        if (MathF.Abs(side) > 1e-4f) Assert.Equal(clockwise, side > 0f);
    }

    [Theory]
    [InlineData(1f, 1f, 5f, 0f, 2f)] // too far: stretched towards it
    [InlineData(2f, 0.5f, 0.2f, 0f, 1.5f)] // too near: folded as far as the bones allow
    [InlineData(1f, 1f, 0f, 0f, 0f)] // on the root itself
    public void Clamps_unreachable_targets_along_their_direction(float l1, float l2, float tx, float ty, float reach)
    {
        bool reached = TwoBoneIK.Solve(Vector2.Zero, l1, l2, new Vector2(tx, ty), false, out var joint, out var tip);

        // With equal bones a target on the root is reachable, because the limb folds to length 0.
        // The other rows are clamped to l1 + l2 = 2 or to l1 - l2 = 1.5 and report false.
        Assert.Equal(reach == 0f && l1 == l2, reached);
        Assert.Equal(reach, tip.Length(), 4);
        // The targets with a direction lie on the positive X axis, so the clamped tip has to stay
        // on it.
        if (reach > 0f) Assert.True(tip.X > 0f && MathF.Abs(tip.Y) < 1e-4f);
        Assert.True(float.IsFinite(joint.X) && float.IsFinite(joint.Y));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Degenerate_bones_give_finite_answers(float l1, float l2)
    {
        // The returned flag is ignored, since only finite output is required for zero, negative or
        // NaN lengths.
        TwoBoneIK.Solve(Vector2.Zero, l1, l2, new Vector2(3f, 1f), false, out var joint, out var tip);
        Assert.True(float.IsFinite(joint.X) && float.IsFinite(joint.Y) && float.IsFinite(tip.X) && float.IsFinite(tip.Y));
    }

    // A rig with the five limbs as two-bone chains: <root> -> upper -> lower bone named as the table says.
    static GameObject Model(bool mirrored = false, string? missing = null)
    {
        var model = new GameObject("Swimmer");
        var rig = new GameObject("Rig", model.transform);
        // A negative X scale flips the whole rig, so world and local directions differ in
        // handedness.
        if (mirrored) rig.transform.localScale = new Vector3(-1f, 1f, 1f);
        int n = 0;
        foreach (var limb in PlayerRigSetup.limbs)
        {
            // Skipped before n advances, so the remaining limbs stay evenly spaced.
            if (limb.boneName == missing) continue;
            var upper = new GameObject("upper_" + limb.boneName, rig.transform);
            upper.transform.localPosition = new Vector3(0.1f * n++, 0f, 0f);
            upper.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
            var lower = new GameObject(limb.boneName, upper.transform);
            // This offset is the length of the upper bone; the rotations around it give the limb a
            // bend to start from.
            lower.transform.localPosition = new Vector3(0.8f, 0f, 0f);
            lower.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        }
        // The component sits on the Rig child, which is why the tests look it up with
        // GetComponentInChildren on the returned model.
        rig.AddComponent<PlayerRigSetup>();
        return model;
    }

    /// <summary>
    /// Counts over the whole hierarchy, the starting object included and whether or not objects are
    /// active, so leftovers of a repeated setup show up as a higher number.
    /// </summary>
    static int CountNamed(Transform t, string name)
    {
        int n = t.name == name ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += CountNamed(t.GetChild(i), name);
        return n;
    }

    [Fact]
    public void Setup_twice_builds_one_set_of_objects()
    {
        var model = Model();
        Assert.Equal(5, RigSetup.Run(model));
        // The second run reports the same five limbs; the counts below prove that it added
        // nothing.
        Assert.Equal(5, RigSetup.Run(model));

        var setup = model.GetComponentInChildren<PlayerRigSetup>()!;
        Assert.Equal(5, setup.rigManager!.solvers.Count);
        foreach (var limb in PlayerRigSetup.limbs)
        {
            Assert.Equal(2, CountNamed(model.transform, limb.effectorName)); // the effector and its solver object
            Assert.Equal(1, CountNamed(model.transform, limb.targetName));
        }
        var solver = setup.rigManager.solvers[0];
        Assert.Equal("LeftArm", solver.gameObject.name);
        Assert.Same(setup.transform, solver.transform.parent);
        Assert.Equal("bone_7", solver.chain.effector!.parent!.name);
        // The effector hangs 0.787 along the lower bone, so this arm can reach 0.8 + 0.787 = 1.587
        // from its root.
        Assert.Equal(new Vector3(0.787f, 0f, 0f), solver.chain.effector.localPosition);
        // The target starts on the effector, so it asks for no movement until something moves it.
        Assert.Equal(solver.chain.effector.position, solver.chain.target!.position);
    }

    [Fact]
    public void A_missing_bone_skips_its_limb_with_a_warning()
    {
        var log = new LogCapture();
        // The sink has to be in place before the setup runs, or the warning would be missed.
        Debug.AddSink(log);
        var model = Model(missing: "bone_11");
        var setup = model.GetComponentInChildren<PlayerRigSetup>()!;
        Assert.Null(setup.FindBone("bone_11"));

        Assert.Equal(4, RigSetup.Run(model));
        // The limb without a bone leaves no solver object behind, while the other four are still
        // built.
        Assert.Equal(0, CountNamed(model.transform, "LeftLegSolver"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("bone_11"));
    }

    [Fact]
    public void Find_bone_skips_inactive_objects()
    {
        var model = Model();
        var setup = model.GetComponentInChildren<PlayerRigSetup>()!;
        // Switches off the parent, not the bone itself, so the lookup has to respect the state of
        // the ancestors. bone_5 hangs in another chain and is still found.
        setup.FindBone("bone_7")!.parent!.gameObject.SetActive(false);
        Assert.Null(setup.FindBone("bone_7"));
        Assert.NotNull(setup.FindBone("bone_5"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_solver_brings_the_limb_tip_to_a_moved_target(bool mirrored)
    {
        var model = Model(mirrored);
        RigSetup.Run(model);
        var setup = model.GetComponentInChildren<PlayerRigSetup>()!;
        setup.GetComponent<LimbStroke>()!.enabled = false; // the solver alone
        var solver = setup.rigManager!.solvers[1];
        var target = solver.chain.target!;
        var tip = solver.chain.effector!;
        // Climbs from the effector to the lower bone and on to the upper bone, whose position is
        // the root of the limb.
        var root = tip.parent!.parent!.position;
        // The offset is about 1.03 long, and its X is flipped with the rig so that both cases ask
        // for the same pose in the rig's own space.
        target.position = root + new Vector3(mirrored ? -0.5f : 0.5f, -0.9f, 0f); // within the limb's reach

        _host.Step();

        AssertNear(new Vector2(target.position.X, target.position.Y), new Vector2(tip.position.X, tip.position.Y), 1e-3f);
    }

    [Fact]
    public void During_a_dive_the_stroke_moves_the_limbs()
    {
        var model = Model();
        RigSetup.Run(model);
        var player = new GameObject("Player");
        player.AddComponent<DeepDive.Platform.Physics.Body2D>();
        var swim = player.AddComponent<SwimingBehaviour>();
        var tip = model.GetComponentInChildren<PlayerRigSetup>()!.rigManager!.solvers[0].chain.effector!;
        _host.Step();
        // Taken after one frame, so the pose the rig settles into without a dive is not counted as
        // stroke.
        var rest = tip.position;

        swim.enabled = true;
        swim.isOnSurface = false;
        float farthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            // The largest distance is kept, because a limb that swings back could be near its rest
            // position in the last frame.
            farthest = MathF.Max(farthest, Vector3.Distance(rest, tip.position));
        }
        Assert.True(farthest > 0.1f, $"moved {farthest}");
    }
}
