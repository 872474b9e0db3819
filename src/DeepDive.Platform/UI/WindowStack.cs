using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>The open windows, bottom first: which one has the keys, the focus and Esc, in what order they are drawn,
/// and the game's time scale while they are open. Nothing else writes the time scale.</summary>
public static class WindowStack
{
    const int MaxOpen = 32;
    static readonly List<Window> _open = new(MaxOpen);

    public static int count
    {
        get
        {
            Prune();
            return _open.Count;
        }
    }

    /// <summary>The <paramref name="i"/>-th open window, bottom first.</summary>
    public static Window At(int i) => _open[i];

    /// <summary>The window the keys, the pad and the pointer reach; none while only the screen behind is open.</summary>
    public static Window? top
    {
        get
        {
            Prune();
            for (int i = _open.Count - 1; i >= 0; i--)
                if (_open[i].takesInput) return _open[i];
            return null;
        }
    }

    /// <summary>True while an open window stands the game still.</summary>
    public static bool frozen
    {
        get
        {
            for (int i = 0; i < _open.Count; i++)
                if (_open[i].freezesTime && !_open[i].destroyed) return true;
            return false;
        }
    }

    public static bool IsOpen(Window w) => _open.ContainsReference(w);

    public static int IndexOf(Window w) => _open.IndexOfReference(w);

    /// <summary>Puts the window on top, focusing its default; the window it covers remembers its focus.</summary>
    public static void Open(Window w)
    {
        if (w.destroyed || IsOpen(w)) return;
        Prune();
        var events = EventSystem.current;
        if (w.takesInput)
        {
            var covered = top;
            if (covered != null) covered.selectedWhenCovered = events?.selected;
            if (events != null) events.selected = null;
        }
        if (_open.Count >= MaxOpen) _open.RemoveAt(0);
        _open.Add(w);
        ApplyTimeScale();
    }

    /// <summary>Takes the window off the stack, wherever it is; the window now on top gets its focus back.</summary>
    public static void Close(Window w)
    {
        int at = _open.IndexOfReference(w);
        if (at < 0) return;
        bool wasTop = top == w;
        _open.RemoveAt(at);
        w.selectedWhenCovered = null;
        if (wasTop && EventSystem.current is { } events)
        {
            var now = top;
            events.selected = now?.selectedWhenCovered is { destroyed: false } back && now.Holds(back.transform) ? back : null;
            if (now != null) now.selectedWhenCovered = null;
        }
        ApplyTimeScale();
    }

    /// <summary>False for a widget outside the window on top: no key, pad button or click reaches it.</summary>
    public static bool Reaches(Transform t)
    {
        var w = top;
        return w == null || w.Holds(t);
    }

    /// <summary>The window that Esc belongs to, so the pause question stays shut: any open one, unless it lets the pause open.</summary>
    public static bool keepsEscape => top is { letsPauseOpen: false };

    /// <summary>The lowest window still drawn: the ones under a window that hides what is below are not.</summary>
    internal static int lowestShown
    {
        get
        {
            for (int i = _open.Count - 1; i > 0; i--)
                if (_open[i].hidesBelow && !_open[i].destroyed && _open[i].isActiveAndEnabled) return i;
            return 0;
        }
    }

    // The one writer of the time scale: frozen while any open window says so, running otherwise.
    static void ApplyTimeScale() => Time.timeScale = frozen ? 0f : 1f;

    static void Prune()
    {
        bool removed = false;
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            if (!_open[i].destroyed && _open[i].gameObject.scene == Scene.current) continue;
            _open.RemoveAt(i);
            removed = true;
        }
        if (removed) ApplyTimeScale();
    }

    internal static void ResetStatics() => _open.Clear();
}
