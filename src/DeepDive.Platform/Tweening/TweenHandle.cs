namespace DeepDive.Platform.Tweening;

/// <summary>A handle on a running tween, for options and cancelling; stale handles do nothing.</summary>
public readonly struct TweenHandle
{
    readonly TweenState? _tween;
    readonly int _generation;

    internal TweenHandle(TweenState t) { _tween = t; _generation = t.generation; }

    public bool isActive => _tween != null && _tween.generation == _generation && _tween.active;

    public TweenHandle SetEase(Ease ease) { if (isActive) _tween!.ease = ease; return this; }
    public TweenHandle SetDelay(float seconds) { if (isActive) _tween!.delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Runs on real time: keeps going while the game is frozen (time scale 0).</summary>
    public TweenHandle SetRealTime(bool realTime = true) { if (isActive) _tween!.realTime = realTime; return this; }
    public TweenHandle OnComplete(Action? action) { if (isActive) _tween!.onComplete = action; return this; }

    internal bool TryState(out TweenState state) { state = _tween!; return isActive; }

    /// <summary>Stops the tween where it is; its completion does not run.</summary>
    public void Cancel() { if (isActive) _tween!.system.Cancel(_tween); }
}
