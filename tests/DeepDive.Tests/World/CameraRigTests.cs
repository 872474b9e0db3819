/*
 * Tests the two camera components frame by frame on a HeadlessHost: FollowObjectManager, which
 * moves followers after a target, and CameraEffects, which zooms by changing the orthographic
 * size. Rig and Zoom each reset the shared statics, build a small scene with a chosen frame time
 * and hand back its parts. The tests then issue requests, step the host and compare positions or
 * sizes, so the expected numbers depend on that frame time.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class CameraRigTests
{
    /// <summary>
    /// Follower i starts at (i, i, -10), so an axis that does not follow is recognised by its old
    /// coordinate. The three elements have different flags and offsets, which lets a test tell
    /// which one a framing changed.
    /// </summary>
    static (HeadlessHost host, FollowObjectManager rig, Transform target, Transform[] followers) Rig(float frameTime = 1f / 60f)
    {
        WorldRig.ResetStatics();
        var host = new HeadlessHost(frameTime);
        var target = new GameObject("Target").transform;
        var followers = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            followers[i] = new GameObject($"Follower {i}").transform;
            followers[i].position = new Vector3(i, i, -10f);
        }
        // Created inactive so that the arrays and the target are in place before the component is
        // enabled.
        var go = new GameObject("Rig", active: false);
        var rig = go.AddComponent<FollowObjectManager>();
        rig.hasToFollow = followers;
        rig.followXandY = new[] { new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f) };
        rig.offsetXandY = new[] { new Vector2(3f, 1f), new Vector2(0f, 0f), new Vector2(1f, 1f) };
        rig.target = target;
        go.SetActive(true);
        return (host, rig, target, followers);
    }

    [Theory]
    [InlineData(1f, 1f, true, true)]
    [InlineData(0.99999994f, 1f, false, true)]
    [InlineData(1f, 1.0000001f, true, false)]
    [InlineData(2f, 0f, false, false)]
    public void Only_a_flag_of_exactly_one_follows(float fx, float fy, bool followsX, bool followsY)
    {
        var (host, rig, target, f) = Rig();
        // Without smoothing one step reaches the goal: 10 + 0.5 = 10.5 and 20 - 0.5 = 19.5. The
        // odd flags in the rows are the floats next to 1, so a comparison with a tolerance would
        // fail here.
        rig.smoothX = rig.smoothY = false;
        rig.UpdateFollowTargets(1, new Vector2(fx, fy));
        rig.UpdateOffset(1, new Vector2(0.5f, -0.5f));
        target.position = new Vector3(10f, 20f, 0f);
        host.Step();
        Assert.Equal(new Vector3(followsX ? 10.5f : 1f, followsY ? 19.5f : 1f, -10f), f[1].position);
    }

    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.1f, false)]
    public void With_velocity_8_a_frame_of_an_eighth_of_a_second_snaps(float dt, bool snaps)
    {
        // The share covered in a frame is 8 * dt: 0.125 gives exactly 1 and 0.2 gives 1.6, which
        // must stop at the goal, while 0.1 gives 0.8. The goal is the target plus element 0's
        // offset of (3, 1).
        var (host, rig, target, f) = Rig(dt);
        rig.smoothX = rig.smoothY = true;
        target.position = new Vector3(10f, 20f, 0f);
        host.Step();
        var goal = new Vector3(13f, 21f, -10f);
        Assert.Equal(snaps, f[0].position == goal);
        if (!snaps) Assert.True(Vector3.Distance(new Vector3(10.4f, 16.8f, -10f), f[0].position) < 1e-4f); // 0.8 of the way
    }

    [Fact]
    public void Framings_change_the_camera_and_element_two_and_the_menu_restores_the_defaults()
    {
        var (host, rig, target, f) = Rig();
        rig.StopSmoothX();
        rig.StopCamFollowY();
        Assert.False(rig.smoothX);
        Assert.Equal(new Vector2(1f, 0f), rig.followXandY[0]);

        var player = new GameObject("Player").transform;
        rig.GameplayPerspective(player);
        Assert.Same(player, rig.target);
        Assert.False(rig.smoothX);
        Assert.True(rig.smoothY);
        Assert.Equal(Vector2.One, rig.followXandY[0]);
        Assert.Equal(Vector2.One, rig.followXandY[2]);
        Assert.Equal(new Vector2(1f, -0.49f), rig.offsetXandY[0]);

        rig.GameOverPerspective();
        Assert.True(rig.smoothX && rig.smoothY);
        Assert.Equal(new Vector2(5.6f, 0.8f), rig.offsetXandY[0]);

        rig.CustomizationPerspective();
        Assert.Equal(new Vector2(-0.1f, 2.75f), rig.offsetXandY[0]);

        // Lets the follower move off towards the new framing, so that ResetPos has something to
        // undo.
        host.StepSeconds(1f);
        rig.ResetPos();
        Assert.Equal(new Vector3(0f, 0f, -10f), f[0].position);
        rig.MainMenuPerspective(target);
        Assert.Same(target, rig.target);
        Assert.Equal(new[] { new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f) }, rig.followXandY);
        Assert.Equal(new[] { new Vector2(3f, 1f), new Vector2(0f, 0f), new Vector2(1f, 1f) }, rig.offsetXandY);
        // The defaults are copies: the framings above did not write into them.
        rig.GameplayPerspective(target);
        // A second round trip is needed: had the first restore handed out the default arrays
        // themselves, GameplayPerspective would have written its (1, -0.49) into them.
        rig.MainMenuPerspective();
        Assert.Equal(new Vector2(3f, 1f), rig.offsetXandY[0]);
    }

    static (HeadlessHost host, CameraEffects fx, Camera cam) Zoom(float frameTime, float startSize)
    {
        WorldRig.ResetStatics();
        var host = new HeadlessHost(frameTime);
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = startSize;
        var fx = go.AddComponent<CameraEffects>();
        host.Step();
        return (host, fx, cam);
    }

    [Fact]
    public void Of_two_zoom_requests_in_one_frame_the_second_wins()
    {
        // The sizes are 9 for far and 5 for near. If the first request kept running beside the
        // second, the size would climb past 5 at some point in these 10 s, which the running
        // maximum would show.
        var (host, fx, cam) = Zoom(1f / 60f, 3.5f);
        fx.FarCamera();
        fx.NearCamera();
        float max = cam.orthographicSize;
        for (int i = 0; i < 600; i++) { host.Step(); max = MathF.Max(max, cam.orthographicSize); }
        Assert.True(max <= 5f);
        Assert.Equal(5f, cam.orthographicSize, 3);
        Assert.Same(fx, CameraEffects.camFX);
    }

    [Theory]
    [InlineData(1f / 3f)]
    [InlineData(0.5f)] // frame times are capped at a third of a second
    public void A_long_frame_zooms_all_the_way_at_once(float dt)
    {
        // The size is compared before any step, so the request itself must do the first pass of
        // the zoom. The later step only lets the finished routines end.
        var (host, fx, cam) = Zoom(dt, 5f);
        fx.NearestCamera();
        Assert.Equal(3.5f, cam.orthographicSize);
        fx.FarCamera();
        Assert.Equal(9f, cam.orthographicSize);
        host.Step();
        Assert.Equal(0, host.scene.runningRoutines);
    }
}
