using System.Numerics;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>Turns a limb's two bones so that its effector reaches its target, keeping the side the limb bends to.</summary>
public sealed class LimbSolver2D : Behaviour
{
    const float Straight = 1e-6f;

    public readonly IKChain2D chain = new();
    /// <summary>The side a fully straight limb bends to; a bent limb keeps its own.</summary>
    public bool bendClockwise;
    /// <summary>0 leaves the pose alone, 1 reaches the target fully.</summary>
    public float weight = 1f;

    public void Solve()
    {
        var tip = chain.effector;
        var target = chain.target;
        var lower = tip?.parent;
        var upper = lower?.parent;
        if (tip == null || target == null || lower == null || upper == null) return;
        float w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        if (w <= 0f) return;

        Vector2 a = Flat(upper.position), b = Flat(lower.position), c = Flat(tip.position);
        float cross = Cross(b - a, c - b);
        bool clockwise = MathF.Abs(cross) > Straight ? cross < 0f : bendClockwise;
        Vector2 goal = Vector2.Lerp(c, Flat(target.position), w);
        TwoBoneIK.Solve(a, (b - a).Length(), (c - b).Length(), goal, clockwise, out var joint, out var end);

        TurnTowards(upper, a, lower, joint);
        TurnTowards(lower, Flat(lower.position), tip, end);
    }

    // Turns `bone` about its pivot so that `follower` points at `goal`. A mirrored parent turns the other
    // way, so the result is checked and the turn reversed when it went wrong.
    static void TurnTowards(Transform bone, Vector2 pivot, Transform follower, Vector2 goal)
    {
        Vector2 from = Flat(follower.position) - pivot, to = goal - pivot;
        if (from.LengthSquared() < Straight || to.LengthSquared() < Straight) return;
        float delta = Angle(from, to);
        if (!float.IsFinite(delta) || MathF.Abs(delta) < 1e-6f) return;
        var before = bone.rotation;
        bone.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * before;
        float left = Angle(Flat(follower.position) - pivot, to);
        if (MathF.Abs(left) > MathF.Abs(delta) * 0.5f)
            bone.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -delta) * before;
    }

    static float Angle(Vector2 from, Vector2 to) => MathF.Atan2(Cross(from, to), Vector2.Dot(from, to));

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
