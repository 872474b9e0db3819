using System.Numerics;
using DeepDive.Art;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Gameplay;

/// <summary>The swimmer's trailing tail: a strip of points following each other with a springy lag behind a wiggling root.</summary>
public sealed class Tail : Behaviour
{
    const float DirectionEpsilon = 1e-5f;
    // The smallest smoothing time the damping works with; zero would divide by zero.
    const float MinSmoothTime = 1e-4f;

    public int length = 10;
    public Transform targetDir = null!;
    public float targetDist = 0.12f;
    public float smoothSpeed = 0.03f;
    public float upwardsModifier = 0.15f;
    public float wiggleSpeed = 10f;
    public float wiggleMagnitude = 12f;
    public LineRenderer? line;
    public Vector3[] segmentV = Array.Empty<Vector3>();
    public Vector3[] segmentPoses = Array.Empty<Vector3>();
    /// <summary>The outfit look whose tail colours the strip takes on its first frame; none keeps the renderer's.</summary>
    public string? outfitName;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        int n = Math.Max(0, length);
        segmentPoses = new Vector3[n];
        segmentV = new Vector3[n];
        if (line != null)
        {
            line.positionCount = n;
            line.smooth = true;
            line.useWorldSpace = false;
        }
        if (!string.IsNullOrEmpty(outfitName))
        {
            var look = OutfitLooks.Find(outfitName);
            if (look != null) SetColours(look.Tail);
        }
    }

    /// <summary>Colours the strip from root to tip.</summary>
    public void SetColours(TailStrip strip)
    {
        line ??= GetComponent<LineRenderer>();
        if (line == null) return;
        line.startColor = strip.Root.ToColor();
        line.endColor = strip.Tip.ToColor();
    }

    protected override void Update()
    {
        if (targetDir == null) return;
        int n = Math.Min(segmentPoses.Length, segmentV.Length);

        float angle = wiggleMagnitude * MathF.Sin(Time.time * wiggleSpeed) * (MathF.PI / 180f);
        var wiggle = float.IsFinite(angle) ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle) : Quaternion.Identity;
        targetDir.localRotation = wiggle;
        // A tail of no points has nothing to place.
        if (n == 0) return;
        segmentPoses[0] = targetDir.localPosition;

        bool surface = SwimingBehaviour.script?.isOnSurface ?? true;
        Vector3 b = Vector3.Transform(surface ? -Vector3.UnitX : -Vector3.UnitY, targetDir.localRotation);
        Vector3 c = surface ? Vector3.UnitY : -Vector3.UnitX;
        float dt = Time.deltaTime;

        for (int i = 1; i < n; i++)
        {
            Vector3 d = b + c * (upwardsModifier * i);
            float len = d.Length();
            d = len > DirectionEpsilon && float.IsFinite(len) ? d / len : Vector3.Zero;
            Vector3 goal = segmentPoses[i - 1] + d * targetDist;
            segmentPoses[i] = SmoothDamp(segmentPoses[i], goal, ref segmentV[i], smoothSpeed, dt);
        }
        SetLinePoints(n);
    }

    void SetLinePoints(int n)
    {
        if (line == null) return;
        if (line.positionCount != n) line.positionCount = n;
        var space = targetDir.parent;
        bool sameSpace = space == transform;
        for (int i = 0; i < n; i++)
        {
            var p = segmentPoses[i];
            // The points live beside the root; the strip draws in its own object's space.
            if (!sameSpace) p = transform.InverseTransformPoint(space != null ? space.TransformPoint(p) : p);
            line.SetPosition(i, p);
        }
    }

    /// <summary>One critically damped step towards <paramref name="target"/>; no step at all when no time passed.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f)) return current;
        if (!(smoothTime > MinSmoothTime))
        {
            // No smoothing: straight onto the target.
            velocity = Vector3.Zero;
            return target;
        }
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Never overshoot: past the target counts as arrived.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        if (!float.IsFinite(output.X) || !float.IsFinite(output.Y) || !float.IsFinite(output.Z))
        {
            velocity = Vector3.Zero;
            return target;
        }
        return output;
    }
}
