using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tweening;

/// <summary>A pooled tween's state.</summary>
internal sealed class TweenState(TweenSystem system)
{
    public enum Kind { Call, Move, MoveLocal, Scale, Fade }

    public readonly TweenSystem system = system;
    public int generation;
    public bool active;
    public Kind kind;
    public Ease ease;
    public bool realTime;
    public float delay, duration, elapsed;
    public bool begun;
    /// <summary>The frame it was made in: a tween made before this frame's tween step has no time behind it yet.</summary>
    public int bornFrame;
    public Transform? transform;
    public Component? owner;
    public IFadeable? fade;
    public Vector3 from, to;
    public float fromAlpha, toAlpha;
    public Action? onComplete;
}
