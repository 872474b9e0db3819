using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>
/// The keys pressed since the last frame, from raylib's queue of presses. raylib keeps only each key's state at
/// the frame, so a press and its release that both come between two frames (a quick tap, a scripted key) are
/// neither down nor "pressed" there; the queue still has the press.
/// </summary>
internal sealed class KeyTaps
{
    const int KeyCodes = 512;
    const int MaxOrdered = 64;
    readonly bool[] _tapped = new bool[KeyCodes];
    readonly int[] _order = new int[MaxOrdered];

    /// <summary>This frame's presses in the order they came, a key pressed twice twice (up to 64).</summary>
    public ReadOnlySpan<int> order => _order.AsSpan(0, orderCount);
    public int orderCount { get; private set; }

    /// <summary>Once per frame, before anything reads the keys: empties the queue that <paramref name="next"/> reads (0 when empty).</summary>
    public void Collect(Func<int> next)
    {
        Array.Clear(_tapped);
        orderCount = 0;
        for (int k = next(); k != 0; k = next())
        {
            if ((uint)k >= KeyCodes) continue;
            _tapped[k] = true;
            if (orderCount < MaxOrdered) _order[orderCount++] = k;
        }
    }

    public bool Tapped(KeyboardKey key) => (uint)key < KeyCodes && _tapped[(int)key];

    /// <summary>Down now, pressed at this frame, or tapped and already released since the last one.</summary>
    public bool Pressed(KeyboardKey key, Func<KeyboardKey, bool> pressedAtFrame) => pressedAtFrame(key) || Tapped(key);
}
