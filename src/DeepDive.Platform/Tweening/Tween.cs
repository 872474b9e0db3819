using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tweening;

/// <summary>The tween facility: delayed calls, moves, scales and alpha fades, on scaled time by default.</summary>
public static class Tween
{
    static TweenSystem Sys => TweenSystem.For(Scene.current);

    /// <summary>Sets how many tweens may run at once (the pool is filled now).</summary>
    public static void Init(int capacity) => Sys.SetCapacity(capacity);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; ends quietly if the owner is destroyed.</summary>
    public static TweenHandle DelayedCall(float seconds, Action action, Component? owner = null)
    {
        var h = Sys.Add(TweenState.Kind.Call, owner, 0f);
        return h.SetDelay(seconds).OnComplete(action);
    }

    public static TweenHandle Move(Component target, Vector3 to, float seconds) => Start(TweenState.Kind.Move, target, to, seconds);
    public static TweenHandle MoveLocal(Component target, Vector3 to, float seconds) => Start(TweenState.Kind.MoveLocal, target, to, seconds);
    public static TweenHandle Scale(Component target, Vector3 to, float seconds) => Start(TweenState.Kind.Scale, target, to, seconds);

    /// <summary>Fades a canvas group (or anything with an alpha that is a component) to <paramref name="to"/>.</summary>
    public static TweenHandle Fade<T>(T target, float to, float seconds) where T : Component, IFadeable
    {
        var h = Sys.Add(TweenState.Kind.Fade, target, seconds);
        if (h.TryState(out var s)) { s.fade = target; s.toAlpha = to; }
        return h;
    }

    public static void CancelAll(Component target) => Sys.CancelFor(target);

    static TweenHandle Start(TweenState.Kind kind, Component target, Vector3 to, float seconds)
    {
        var h = Sys.Add(kind, target, seconds);
        if (h.TryState(out var s)) s.to = to;
        return h;
    }
}
