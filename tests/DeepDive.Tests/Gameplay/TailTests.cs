/*
 * Checks the swimmer's tail, a chain of points that the Tail component computes and hands to a
 * LineRenderer. The constructor builds a swimmer with a tail below it; each test then adjusts the
 * settings, steps the host and reads the line. Covered are odd lengths and time scales, the
 * trailing direction in and out of the water, outfit colours and the space the points are given
 * in.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Tests.Flow;
using TailComponent = DeepDive.Gameplay.Tail;

namespace DeepDive.Tests.Gameplay;

public class TailTests
{
    readonly HeadlessHost _host;
    readonly GameObject _swimmer;
    readonly LineRenderer _line;
    readonly TailComponent _tail;

    public TailTests()
    {
        _host = FreshProcess.Start();
        _swimmer = new GameObject("Player");
        _swimmer.AddComponent<Body2D>();
        _swimmer.AddComponent<SwimingBehaviour>();
        var go = new GameObject("Tail", _swimmer.transform);
        _line = go.AddComponent<LineRenderer>();
        _tail = go.AddComponent<TailComponent>();
        // The root marker is a child of the strip, so its local position is directly the first
        // point of the line.
        _tail.targetDir = new GameObject("Root", go.transform).transform;
        _tail.targetDir.localPosition = new Vector3(-0.3f, 0.1f, 0f);
        _tail.targetDist = 0.2f;
        _tail.smoothSpeed = 0.05f;
        _tail.upwardsModifier = 0.2f;
    }

    void AssertFinite()
    {
        foreach (var p in _line.positions)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"point {p}");
        // The velocities are checked as well, because a bad one would carry over into the points
        // of later frames.
        foreach (var v in _tail.segmentV)
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"velocity {v}");
    }

    [Theory]
    [InlineData(-3, 1f, 0.05f)]
    [InlineData(0, 1f, 0.05f)]
    [InlineData(1, 1f, 0.05f)]
    [InlineData(8, 0f, 0.05f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(8, 0f, 0f)]
    public void Stays_finite_for_short_tails_frozen_time_and_no_smoothing(int length, float timeScale, float smooth)
    {
        _tail.length = length;
        _tail.smoothSpeed = smooth;
        // Runs at normal speed first, so the frozen cases start from a tail already in motion.
        _host.Steps(5);
        Time.timeScale = timeScale;
        _host.Steps(30);

        AssertFinite();
        // A negative length counts as an empty tail: -3 gives 0 points.
        Assert.Equal(Math.Max(0, length), _line.positionCount);
        if (length >= 1) Assert.Equal(_tail.targetDir.localPosition, _line.GetPosition(0));
    }

    [Fact]
    public void Frozen_time_freezes_the_points()
    {
        _tail.length = 6;
        _host.Steps(10);
        Time.timeScale = 0f;
        // One frozen frame passes before the snapshot, so only changes made while time stands
        // still are compared.
        _host.Step();
        // A copy is needed here, since the line's own points may be rewritten by the following
        // frames.
        var before = _line.positions.ToArray();
        _host.Steps(20);
        Assert.Equal(before, _line.positions.ToArray());
    }

    [Fact]
    public void Trails_left_at_the_surface_and_down_under_water_gliding_between()
    {
        _tail.length = 6;
        // Without the wiggle, the sign of each step depends only on the direction in which the
        // tail trails.
        _tail.wiggleMagnitude = 0f;
        var swim = SwimingBehaviour.script!;
        swim.isOnSurface = true;
        _host.StepSeconds(1f);
        for (int i = 1; i < 6; i++)
        {
            var step = _line.GetPosition(i) - _line.GetPosition(i - 1);
            Assert.True(step.X < 0f && step.Y > 0f, $"surface step {i}: {step}"); // behind and bending up
            // Neighbouring points stay one targetDist, 0.2, apart.
            Assert.Equal(_tail.targetDist, step.Length(), 3);
        }

        swim.isOnSurface = false;
        _host.Step();
        var tip = _line.GetPosition(5);
        // Hanging fully, five segments of 0.2 could reach 1.0 below the root. After one frame the
        // tip must still be less than 0.5 below it.
        Assert.True(tip.Y > _line.GetPosition(0).Y - 0.5f, "the tip glides, it does not jump");
        _host.StepSeconds(1f);
        for (int i = 1; i < 6; i++)
        {
            var step = _line.GetPosition(i) - _line.GetPosition(i - 1);
            Assert.True(step.Y < 0f && step.X < 0f, $"water step {i}: {step}"); // hanging down, bending left
        }
    }

    [Fact]
    public void Takes_the_outfit_s_tail_colours()
    {
        var look = OutfitLooks.All[3];
        // Only the name is set; the component looks up the colours itself by the next frame.
        _tail.outfitName = look.Name;
        _host.Step();
        Assert.Equal(look.Tail.Root.ToColor(), _line.startColor);
        Assert.Equal(look.Tail.Tip.ToColor(), _line.endColor);
    }

    [Fact]
    public void Points_follow_the_strip_s_own_space_when_the_root_sits_elsewhere()
    {
        _tail.length = 3;
        _tail.smoothSpeed = 0f;
        // Passing false keeps the local offset, so the marker now counts from the swimmer and no
        // longer from the strip.
        _tail.targetDir.SetParent(_swimmer.transform, false);
        // Moves the strip one unit aside, so points passed on without conversion would be drawn
        // one unit off.
        _tail.transform.localPosition = new Vector3(1f, 0f, 0f);
        _host.Step();
        // segmentPoses are in the swimmer's space here, so both sides are compared as world
        // positions.
        var world = _swimmer.transform.TransformPoint(_tail.segmentPoses[0]);
        Assert.True(Vector3.Distance(world, _line.GetWorldPosition(0)) < 1e-5f, $"{world} vs {_line.GetWorldPosition(0)}");
    }
}
