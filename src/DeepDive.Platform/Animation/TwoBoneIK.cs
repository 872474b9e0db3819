using System.Numerics;

namespace DeepDive.Platform.Animation;

/// <summary>Closed-form two-bone reach in the plane: where the joint and the tip go for a target.</summary>
public static class TwoBoneIK
{
    const float Epsilon = 1e-6f;

    /// <summary>
    /// Bends a chain of <paramref name="upperLength"/> then <paramref name="lowerLength"/> rooted at
    /// <paramref name="root"/> so its tip reaches <paramref name="target"/>, bending to the left of the
    /// root-to-target line unless <paramref name="bendClockwise"/>. A target out of reach is clamped onto
    /// the nearest reachable distance along the same direction. True when the target was reachable.
    /// </summary>
    public static bool Solve(Vector2 root, float upperLength, float lowerLength, Vector2 target, bool bendClockwise,
        out Vector2 joint, out Vector2 tip)
    {
        float l1 = Length(upperLength), l2 = Length(lowerLength);
        Vector2 toTarget = target - root;
        float dist = toTarget.Length();
        if (!float.IsFinite(dist)) { joint = root; tip = root; return false; }
        // A target on the root gives no direction; any will do, the reach is what counts.
        Vector2 dir = dist > Epsilon ? toTarget / dist : Vector2.UnitX;

        float min = MathF.Abs(l1 - l2), max = l1 + l2;
        float reach = Math.Clamp(dist, min, max);
        bool reachable = dist >= min - 1e-4f && dist <= max + 1e-4f;

        float cosA = l1 > Epsilon && reach > Epsilon ? (l1 * l1 + reach * reach - l2 * l2) / (2f * l1 * reach) : 1f;
        float a = MathF.Acos(Math.Clamp(cosA, -1f, 1f));
        if (bendClockwise) a = -a;
        float baseAngle = MathF.Atan2(dir.Y, dir.X);
        joint = root + l1 * new Vector2(MathF.Cos(baseAngle + a), MathF.Sin(baseAngle + a));

        Vector2 goal = root + dir * reach;
        Vector2 lower = goal - joint;
        float lowerLen = lower.Length();
        tip = joint + (lowerLen > Epsilon ? lower / lowerLen : dir) * l2;
        return reachable;
    }

    static float Length(float l) => float.IsFinite(l) && l > 0f ? l : 0f;
}
