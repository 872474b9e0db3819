using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Tweening;

/// <summary>Runs the scene's tweens after the late updates; pooled up to a capacity set at start-up.</summary>
public sealed class TweenSystem : IFrameSystem
{
    readonly List<TweenState> _running = new();
    readonly Stack<TweenState> _pool = new();
    readonly List<TweenState> _walk = new();
    int _capacity = 200;
    bool _warnedFull;
    // Float frame steps like 0.1 never add up exactly: a delay or duration this close to over is over.
    const float Epsilon = 1e-5f;

    public FramePhase phase => FramePhase.Tweens;
    public int capacity => _capacity;
    public int runningCount => _running.Count;

    public static TweenSystem For(Scene scene)
    {
        var s = scene.GetSystem<TweenSystem>();
        if (s == null) { s = new TweenSystem(); scene.AddSystem(s); }
        return s;
    }

    /// <summary>Makes room for this many simultaneous tweens up front, so none is allocated in play.</summary>
    public void SetCapacity(int simultaneous)
    {
        _capacity = Math.Max(1, simultaneous);
        while (_pool.Count + _running.Count < _capacity) _pool.Push(new TweenState(this));
        _running.Capacity = Math.Max(_running.Capacity, _capacity);
        _walk.Capacity = Math.Max(_walk.Capacity, _capacity);
    }

    internal TweenHandle Add(TweenState.Kind kind, Component? owner, float duration)
    {
        if (_running.Count >= _capacity && !_warnedFull)
        {
            // Growing beats dropping a tween: a lost delayed call would stall the game.
            Debug.LogWarning($"Tween capacity of {_capacity} exceeded; growing");
            _warnedFull = true;
        }
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState(this);
        t.generation++;
        t.active = true;
        t.kind = kind;
        t.owner = owner;
        t.duration = MathF.Max(0f, duration);
        t.elapsed = 0f;
        t.delay = 0f;
        t.begun = false;
        t.bornFrame = Time.frameCount;
        t.ease = kind == TweenState.Kind.Call ? Ease.Linear : Ease.OutQuad;
        t.realTime = false;
        t.transform = owner?.transform;
        t.fade = null;
        t.onComplete = null;
        _running.Add(t);
        return new TweenHandle(t);
    }

    internal void Cancel(TweenState t)
    {
        if (!t.active) return;
        t.active = false;
        _running.RemoveReference(t);
        Recycle(t);
    }

    void Recycle(TweenState t)
    {
        t.transform = null; t.owner = null; t.fade = null; t.onComplete = null;
        _pool.Push(t);
    }

    public void CancelAll()
    {
        for (int i = _running.Count - 1; i >= 0; i--) Cancel(_running[i]);
    }

    /// <summary>Cancels every tween acting on this component's object.</summary>
    public void CancelFor(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && _running[i].owner == owner) Cancel(_running[i]);
    }

    public void Step()
    {
        _walk.Clear();
        _walk.AddRange(_running);
        for (int i = 0; i < _walk.Count; i++)
        {
            var t = _walk[i];
            if (!t.active) continue;
            if (t.owner != null && !Objects.Alive(t.owner)) { Cancel(t); continue; } // target gone: end quietly
            // Made earlier in this frame: it counts from that moment, as a routine's wait does, not from the frame's start.
            float dt = t.bornFrame == Time.frameCount ? 0f : t.realTime ? Time.unscaledDeltaTime : Time.deltaTime;
            if (t.delay > 0f)
            {
                t.delay -= dt;
                if (t.delay > Epsilon) continue;
                dt = MathF.Max(0f, -t.delay); // the part of the frame after the delay counts
                t.delay = 0f;
            }
            if (!t.begun) { Begin(t); t.begun = true; }
            t.elapsed += dt;
            float k = t.elapsed + Epsilon >= t.duration ? 1f : t.elapsed / t.duration;
            // The last step lands exactly on the target, whatever the curve computes at 1.
            Apply(t, k >= 1f ? 1f : EaseMath.Evaluate(t.ease, k));
            if (k >= 1f)
            {
                var done = t.onComplete;
                t.active = false;
                _running.RemoveReference(t);
                Recycle(t);
                try { done?.Invoke(); }
                catch (Exception e) { Debug.LogException("tween completion", e); }
            }
        }
        _walk.Clear();
    }

    static void Begin(TweenState t)
    {
        switch (t.kind)
        {
            case TweenState.Kind.Move: t.from = t.transform!.position; break;
            case TweenState.Kind.MoveLocal: t.from = t.transform!.localPosition; break;
            case TweenState.Kind.Scale: t.from = t.transform!.localScale; break;
            case TweenState.Kind.Fade: t.fromAlpha = t.fade!.alpha; break;
        }
    }

    static void Apply(TweenState t, float e)
    {
        bool end = e == 1f;
        switch (t.kind)
        {
            case TweenState.Kind.Move: t.transform!.position = end ? t.to : Vector3.Lerp(t.from, t.to, e); break;
            case TweenState.Kind.MoveLocal: t.transform!.localPosition = end ? t.to : Vector3.Lerp(t.from, t.to, e); break;
            case TweenState.Kind.Scale: t.transform!.localScale = end ? t.to : Vector3.Lerp(t.from, t.to, e); break;
            case TweenState.Kind.Fade: t.fade!.alpha = end ? t.toAlpha : t.fromAlpha + (t.toAlpha - t.fromAlpha) * e; break;
        }
    }
}
