/*
 * Tests the life of pooled pickups and hazards: they are enabled and leave their pool, act when
 * they touch the swimmer, and go home after a touch, off screen or at the end of a run. A test
 * builds a WorldRig with swimmer, meter, score and crash counter, takes a member from a fresh pool
 * and enables it with WorldRig.Place. It then steps the rig's host and reads the counters and the
 * member's state. Many expected times are bracketed by a check just before and one just after.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class InteractableTests
{
    static readonly Vector3 SwimmerAt = new(0f, -10f, 0f);

    /// <summary>
    /// Makes a pool of one for the named kind and returns its still pooled member. "moving" falls
    /// into the default arm, so a misspelt kind would also give a moving obstacle.
    /// </summary>
    static Interactable Member(string kind)
    {
        var (_, m) = kind switch
        {
            "collectable" => Pick(WorldRig.Pool<Collectable>("Pickups", 1)),
            "obstacle" => Pick(WorldRig.Pool<Obstacle>("Rocks", 1)),
            _ => Pick(WorldRig.Pool<MovingObstacle>("Fish", 1)),
        };
        return m;
    }

    /// <summary>
    /// Widens the member to Interactable, so that the arms of the switch share one tuple type.
    /// </summary>
    static (Transform, Interactable) Pick<T>((Transform home, T[] members) p) where T : Interactable => (p.home, p.members[0]);

    [Fact]
    public void Enabling_tilts_registers_and_detaches_the_member_in_order()
    {
        var rig = new WorldRig(SwimmerAt);
        var (home, members) = WorldRig.Pool<MovingObstacle>("Fish", 1);
        var m = members[0];
        m.transform.localScale = Vector3.Zero; // left over from an earlier touch

        WorldRig.Place(m, new Vector3(20f, -6f, 0f));

        Assert.Equal(Vector3.One, m.transform.localScale);
        Assert.Same(home, m.parentPool);
        Assert.Null(m.transform.parent);
        Assert.Same(rig.cam, Interactable.cam);
        Assert.Contains(m, Interactable.currentInteractables);
        // The moving obstacle's start ran after the tilt: it faces back the other way, at its new period.
        float tilt = m.transform.eulerAngles.Z;
        // Folds the angle into -180 to 180 around world left, so 130 and 230 degrees both count as
        // 50 away; a plain difference would go wrong across the 0/360 wrap.
        float fromLeft = MathF.Abs(MathF.IEEERemainder(tilt - 180f, 360f));
        Assert.InRange(fromLeft, 0f, 50.01f);
        // Half of 0.175, as enabling halves the check period. The direction below is the place
        // minus the swimmer: (20, -6) - (0, -10) = (20, 4).
        Assert.Equal(0.0875f, m.waitUpdate);
        Assert.Equal(new Vector2(20f, 4f), m.direction);
        Assert.InRange(MathF.Abs(m.steering), 1f, 1.5f);
    }

    [Theory]
    [InlineData("collectable", false, true)]
    [InlineData("obstacle", false, false)]
    [InlineData("moving", false, false)]
    [InlineData("collectable", true, true)]
    [InlineData("obstacle", true, true)]
    public void Pickups_are_taken_while_immune_but_hazards_wait(string kind, bool canInteract, bool touched)
    {
        var rig = new WorldRig(SwimmerAt);
        rig.swimmer.canInteract = canInteract;
        rig.bar.desiredValue = 5f;
        var m = WorldRig.Place(Member(kind), SwimmerAt + new Vector3(1f, 1f, 0f));

        rig.host.StepSeconds(0.5f);

        Assert.Equal(touched, m.particles!.gameObject.activeSelf);
        if (kind == "collectable")
        {
            Assert.Equal(touched ? 1 : 0, rig.score.GetScore());
            // A pickup adds 1.55 to the meter and 1 to the score.
            Assert.Equal(touched ? 6.55f : 5f, rig.bar.desiredValue, 4);
            Assert.Equal(0, rig.crashes);
        }
        else Assert.Equal(touched ? 1 : 0, rig.crashes);
    }

    [Fact]
    public void A_pickup_never_overfills_the_meter()
    {
        var rig = new WorldRig(SwimmerAt);
        // 9.5 + 1.55 would be 11.05, so the limit of 10 has to cut it. No frame is stepped: the
        // touch is handled while the member is being enabled.
        rig.bar.desiredValue = 9.5f;
        WorldRig.Place(Member("collectable"), SwimmerAt);
        Assert.Equal(10f, rig.bar.desiredValue);
    }

    [Theory]
    [InlineData("collectable")]
    [InlineData("obstacle")]
    [InlineData("moving")]
    public void At_the_end_of_a_run_a_member_sinks_and_is_home_1_1_s_later_without_acting(string kind)
    {
        var rig = new WorldRig(SwimmerAt);
        // This flag is what marks the run as over for the members.
        rig.swimmer.isOnSurface = true;
        var m = Member(kind);
        var home = m.transform.parent!;
        var start = SwimmerAt; // touching distance, yet the run is over

        WorldRig.Place(m, start);
        rig.host.StepSeconds(1.0f);
        Assert.True(m.gameObject.activeSelf);
        Assert.InRange(m.transform.position.Y, start.Y - 30.01f, start.Y - 29.99f);

        // The 1.1 s return falls between these two checks: 65 frames of 1/60 s are too few, 67 are
        // enough.
        rig.host.Steps(5); // 1.083 s
        Assert.True(m.gameObject.activeSelf);
        rig.host.Steps(2); // 1.117 s
        Assert.True(WorldRig.Pooled(m, home));
        Assert.Equal(0, rig.score.GetScore());
        Assert.Equal(0, rig.crashes);
        Assert.False(m.particles!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("obstacle", true, 1.05f)]
    [InlineData("obstacle", false, 1.05f)]
    [InlineData("moving", true, 2.0f)]
    public void A_touched_hazard_shrinks_shakes_crashes_once_and_returns(string kind, bool scale, float back)
    {
        var rig = new WorldRig(SwimmerAt);
        var m = (Obstacle)Member(kind);
        // Read before Place, because enabling detaches the member and leaves its parent null.
        var home = m.transform.parent!;
        m.scaleWhenInteracted = scale;
        m.hurtShake = new CameraShakePreset(0.5f, 0.3f, 10f);
        // Added before Place, since the member looks up its sound source on the particles' object
        // by the time the touch has been handled. The pitch is then varied by up to 0.175 around
        // 1.
        var sound = m.particles!.gameObject.AddComponent<DeepDive.Platform.Audio.AudioSource>();

        WorldRig.Place(m, SwimmerAt + new Vector3(1f, 1f, 0f));

        Assert.Equal(1, rig.crashes);
        Assert.True(m.particles.gameObject.activeSelf);
        Assert.True(rig.cam!.GetComponent<CameraShaker>()!.isShaking);
        Assert.Same(sound, m.audioSource);
        Assert.InRange(sound.pitch, 0.825f, 1.175f);

        rig.host.StepSeconds(0.4f);
        // Only X and Y shrink; Z keeps its 1.
        Assert.Equal(scale ? new Vector3(0f, 0f, 1f) : Vector3.One, m.transform.localScale);

        // Brings the total to 0.02 s before the expected return, and the next step to 0.02 s after
        // it. The member stays within touching distance meanwhile, so the crash count also shows
        // that it acts only once.
        rig.host.StepSeconds(back - 0.4f - 0.02f);
        Assert.True(m.gameObject.activeSelf);
        rig.host.StepSeconds(0.04f);
        Assert.True(WorldRig.Pooled(m, home));
        Assert.Equal(1, rig.crashes);
        Assert.False(m.particles.gameObject.activeSelf);
    }

    [Fact]
    public void A_member_that_leaves_the_screen_on_the_left_goes_home()
    {
        var rig = new WorldRig(SwimmerAt);
        var m = Member("collectable");
        var home = m.transform.parent!;
        float halfWidth = rig.cam!.viewSize.X / 2f;
        // Half a unit inside the left edge, and 4 units above the swimmer so that it is not picked
        // up. Moving the camera 2 to the right leaves it 1.5 units outside.
        WorldRig.Place(m, SwimmerAt + new Vector3(-halfWidth + 0.5f, 4f, 0f));

        rig.host.StepSeconds(0.5f);
        Assert.True(m.gameObject.activeSelf);
        rig.cam.transform.position += new Vector3(2f, 0f, 0f);
        // Allows 0.2 s for a check to notice the edge, then 1.05 s for the return.
        rig.host.StepSeconds(0.2f + 1.05f);
        Assert.True(WorldRig.Pooled(m, home));
        Assert.Equal(0, rig.score.GetScore());
    }

    [Theory]
    [InlineData(-5f, -25f, 1.25f)]   // above the swimmer, steering outwards: overshoots to the floor
    [InlineData(-25f, -5f, 1.25f)]   // below: up to the surface line
    [InlineData(-5f, -25f, -1.25f)]  // steering inwards: the drift fades out inside the band
    public void A_moving_obstacle_homes_on_the_depth_and_stays_in_the_band(float startY, float swimmerY, float steering)
    {
        var rig = new WorldRig(new Vector3(0f, swimmerY, 0f), withCamera: false);
        // Hazards ignore a swimmer who cannot interact, so a close pass does not end the 10 s
        // track early.
        rig.swimmer.canInteract = false;
        var m = (MovingObstacle)Member("moving");
        m.speed = 8f;
        WorldRig.Place(m, new Vector3(30f, startY, 0f));
        // Set after Place, because enabling picks a random steering of its own.
        m.steering = steering;

        float lastX = m.transform.position.X, y0 = startY;
        for (int i = 0; i < 600; i++)
        {
            rig.host.Step();
            var p = m.transform.position;
            Assert.InRange(p.Y, -25.85f, -4f);
            Assert.True(p.X < lastX);
            lastX = p.X;
            // After about a second it must already have moved towards the swimmer's depth.
            if (i == 60) Assert.True(swimmerY < startY ? p.Y < y0 : p.Y > y0);
        }
        // Inward steering fades before a limit is reached, so only the band and the leftward
        // motion are checked for it.
        if (steering < 0f) return;
        Assert.Equal(swimmerY < startY ? -25.85f : -4f, m.transform.position.Y);
        // On the floor or the surface it turns to face world left.
        Assert.True(m.transform.right.X < -0.99f);
    }

    [Fact]
    public void A_reused_moving_obstacle_starts_at_the_speed_its_time_has_reached_and_checks_twice_as_often()
    {
        var rig = new WorldRig(SwimmerAt, withCamera: false);
        rig.swimmer.canInteract = false;
        var m = (MovingObstacle)Member("moving");
        var home = m.transform.parent!;
        m.speed = 3f;
        m.secsToAccel = 4f;

        WorldRig.Place(m, new Vector3(10f, -10f, 0f));
        rig.host.StepSeconds(1f);
        // One second of swimming plus 2.02 s of returning gives the roughly 3 s read below; the
        // timer is not cleared when the member goes home.
        m.GoBackToPool();
        rig.host.StepSeconds(2.02f);
        Assert.True(WorldRig.Pooled(m, home));
        float spent = m.waitTimer; // ~3 s: the return counts too
        Assert.InRange(spent, 2.95f, 3.05f);

        WorldRig.Place(m, new Vector3(10f, -10f, 0f));
        // The second enabling halves the period again, from 0.0875 to 0.04375.
        Assert.Equal(0.175f / 4f, m.waitUpdate);
        float x0 = m.transform.position.X;
        rig.host.Step();
        float dt = 1f / 60f;
        // Speed grows linearly with the timer: about 3.04 / 4 of full speed, or 0.038 units in
        // this frame instead of 0.05.
        float expected = (spent + dt) / 4f * m.speed * dt;
        Assert.Equal(expected, x0 - m.transform.position.X, 4);

        // Past secsToAccel it swims at full speed from the first frame.
        m.GoBackToPool();
        // The timer now stands at about 5 s, beyond the 4 s of secsToAccel, so the share must be
        // held at 1.
        rig.host.StepSeconds(2.02f);
        WorldRig.Place(m, new Vector3(10f, -10f, 0f));
        x0 = m.transform.position.X;
        rig.host.Step();
        Assert.Equal(m.speed * dt, x0 - m.transform.position.X, 4);
    }
}
