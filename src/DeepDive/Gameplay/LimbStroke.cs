using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>Swims the limbs during a dive: sweeps each solver's target about its rest place, and settles them at the surface.</summary>
public sealed class LimbStroke : Behaviour
{
    const int MaxLimbs = 8;

    public IKManager2D? rig;
    /// <summary>Radians per second of the stroke.</summary>
    public float strokeSpeed = 7f;
    /// <summary>How far a target sweeps from its rest place, in its solver's space.</summary>
    public float strokeReach = 0.25f;
    /// <summary>The head nods less than the limbs sweep.</summary>
    public float headShare = 0.3f;
    /// <summary>Seconds to settle back to rest when the dive stops.</summary>
    public float settleTime = 0.2f;

    readonly Vector3[] _rest = new Vector3[MaxLimbs];
    readonly Vector3[] _velocity = new Vector3[MaxLimbs];
    int _count = -1;

    protected override void Start() => Capture();

    /// <summary>Takes the targets' present places as their rest places.</summary>
    public void Capture()
    {
        rig ??= GetComponent<IKManager2D>();
        if (rig == null) { _count = 0; return; }
        _count = Math.Min(rig.solvers.Count, MaxLimbs);
        for (int i = 0; i < _count; i++)
        {
            var t = rig.solvers[i].chain.target;
            _rest[i] = t != null ? t.localPosition : Vector3.Zero;
            _velocity[i] = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        if (rig == null || _count < 0) return;
        var swim = SwimingBehaviour.script;
        bool diving = swim != null && swim.isActiveAndEnabled && !swim.isOnSurface;
        float phase = Time.time * strokeSpeed;
        float dt = Time.deltaTime;
        for (int i = 0; i < _count; i++)
        {
            var t = rig.solvers[i].chain.target;
            if (t == null) continue;
            Vector3 goal = _rest[i];
            if (diving)
            {
                // Arms and legs in opposite pairs; the head last, gently.
                float reach = i >= 4 ? strokeReach * headShare : strokeReach;
                float s = MathF.Sin(phase + (i % 2 == 0 ? 0f : MathF.PI) + (i >= 2 ? MathF.PI * 0.5f : 0f));
                if (float.IsFinite(s)) goal += new Vector3(0f, s * reach, 0f);
            }
            t.localPosition = Tail.SmoothDamp(t.localPosition, goal, ref _velocity[i], diving ? 0f : settleTime, dt);
        }
    }
}
