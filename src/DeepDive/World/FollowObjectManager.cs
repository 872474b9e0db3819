/*
 * Moves a set of followers after one target in LateUpdate, axis by axis, using per-follower flags
 * and offsets held in arrays that share the index of hasToFollow. The perspective methods move
 * nothing themselves: they rewrite the flags, offsets and smoothing switches, and later LateUpdate
 * passes carry the followers there. SnapAlongX and ResetPos write positions directly. Awake
 * records the starting setup, which the reset methods copy back.
 */
using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.World;

/// <summary>The camera rig: carries the camera and other followers along with one target, in one of four framings.</summary>
public sealed class FollowObjectManager : Behaviour
{
    /// <summary>The scene's rig, set when it is created.</summary>
    public static FollowObjectManager? follow;

    /// <summary>
    /// While this is null, LateUpdate and SnapAlongX return early and the followers stay where they
    /// are.
    /// </summary>
    public Transform? target;
    /// <summary>Smoothing rate, per second.</summary>
    public float velocity = 8f;
    /// <summary>The followers; element 0 is the camera.</summary>
    public Transform[] hasToFollow = Array.Empty<Transform>();
    /// <summary>Per follower, which axes follow: only a component of exactly 1 follows.</summary>
    public Vector2[] followXandY = Array.Empty<Vector2>();
    public Vector2[] offsetXandY = Array.Empty<Vector2>();
    public Vector3[] defaultObjsPos = Array.Empty<Vector3>();
    public Vector2[] defaultFollowXandY = Array.Empty<Vector2>();
    public Vector2[] defaultOffsetXandY = Array.Empty<Vector2>();
    public bool smoothX;
    public bool smoothY = true;

    protected override void Awake()
    {
        follow = this;
        defaultObjsPos = new Vector3[hasToFollow.Length];
        for (int i = 0; i < hasToFollow.Length; i++) defaultObjsPos[i] = hasToFollow[i].position;
        // Cloned because the framings write into the live arrays in place; a shared reference
        // would let them overwrite the defaults.
        defaultFollowXandY = (Vector2[])followXandY.Clone();
        defaultOffsetXandY = (Vector2[])offsetXandY.Clone();
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        // The share of the remaining gap closed this frame: at velocity 8, a 0.02 s frame closes
        // 0.16 of it. The clamp stops a frame longer than 0.125 s from overshooting the target.
        float k = Math.Clamp(dt * velocity, 0f, 1f);
        var t = target.position;
        for (int i = 0; i < hasToFollow.Length; i++)
        {
            var obj = hasToFollow[i];
            var p = obj.position;
            var flags = followXandY[i];
            var o = offsetXandY[i];
            if (flags.X == 1f)
                p.X = smoothX ? p.X + (t.X + o.X - p.X) * k : t.X + o.X;
            if (flags.Y == 1f)
                p.Y = smoothY ? p.Y + (t.Y + o.Y - p.Y) * k : t.Y + o.Y;
            obj.position = p;
        }
    }

    public void MainMenuPerspective(Transform? newTarget)
    {
        target = newTarget;
        MainMenuPerspective();
    }

    public void MainMenuPerspective()
    {
        smoothX = true;
        smoothY = true;
        ResetFollowAxes();
        ResetOffsets();
    }

    public void GameplayPerspective(Transform? newTarget)
    {
        target = newTarget;
        smoothX = false;
        smoothY = true;
        followXandY[0] = Vector2.One;
        // Writes index 2, so the rig needs at least three followers here.
        followXandY[2] = Vector2.One;
        // Relative to the current offset, so offsets must be reset before each call, as
        // MainMenuPerspective does: (3.6, 0.9) becomes (1.6, -0.59), and a second call without a
        // reset would give (-0.4, -2.08).
        offsetXandY[0] -= new Vector2(2f, 1.49f);
    }

    /// <summary>
    /// Leaves the follow flags alone, so a camera halted by StopCamFollowY keeps its height here.
    /// </summary>
    public void GameOverPerspective()
    {
        smoothX = true;
        smoothY = true;
        offsetXandY[0] = new Vector2(5.6f, 0.8f);
    }

    public void CustomizationPerspective()
    {
        smoothX = true;
        smoothY = true;
        followXandY[0] = Vector2.One;
        offsetXandY[0] = new Vector2(-0.1f, 2.75f);
    }

    /// <summary>Puts the followers that follow along x exactly where the framing puts them (no smoothing left over).</summary>
    public void SnapAlongX()
    {
        if (target == null) return;
        var t = target.position;
        for (int i = 0; i < hasToFollow.Length; i++)
        {
            if (followXandY[i].X != 1f) continue;
            var p = hasToFollow[i].position;
            p.X = t.X + offsetXandY[i].X;
            hasToFollow[i].position = p;
        }
    }

    /// <summary>
    /// The camera holds its current y until its flags are written again, by ResetFollowAxes or
    /// GameplayPerspective for example.
    /// </summary>
    public void StopCamFollowY() => followXandY[0] = new Vector2(1f, 0f);

    public void StopSmoothX() => smoothX = false;

    public void UpdateFollowTargets(int index, Vector2 newFollows) => followXandY[index] = newFollows;

    public void UpdateOffset(int index, Vector2 newOffset) => offsetXandY[index] = newOffset;

    public void ResetFollowAxes() => Array.Copy(defaultFollowXandY, followXandY, followXandY.Length);

    public void ResetOffsets() => Array.Copy(defaultOffsetXandY, offsetXandY, offsetXandY.Length);

    public void ResetPos()
    {
        // Relies on hasToFollow being no longer than it was in Awake, when the positions were
        // recorded.
        for (int i = 0; i < hasToFollow.Length; i++) hasToFollow[i].position = defaultObjsPos[i];
    }

    internal static void ResetStatics() => follow = null;
}
