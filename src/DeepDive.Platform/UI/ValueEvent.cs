namespace DeepDive.Platform.UI;

/// <summary>An event carrying one value; an invocation runs the listeners registered when it began.</summary>
public sealed class ValueEvent<T>
{
    static readonly Action<T>[] Empty = Array.Empty<Action<T>>();

    // Copy on write, as GameEvent: invoking allocates nothing and is not disturbed by listeners changing.
    Action<T>[] _listeners = Empty;

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Empty;

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { Diagnostics.Debug.LogException("event listener", e); }
        }
    }
}
