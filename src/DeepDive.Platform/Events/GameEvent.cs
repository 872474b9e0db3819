namespace DeepDive.Platform.Events;

/// <summary>An event without arguments; an invocation runs the listeners registered when it began.</summary>
public sealed class GameEvent
{
    static readonly Action[] Empty = Array.Empty<Action>();

    // Copy on write: changing the listeners never disturbs an invocation walking the old array,
    // and invoking allocates nothing.
    Action[] _listeners = Empty;

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Empty;

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Diagnostics.Debug.LogException("event listener", e); }
        }
    }
}
