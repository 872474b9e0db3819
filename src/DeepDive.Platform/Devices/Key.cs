namespace DeepDive.Platform.Devices;

/// <summary>The keys and pad buttons the game looks at.</summary>
public enum Key
{
    None = 0,
    Up, Down, Left, Right, W, A, S, D,
    Space, Enter, Escape, Tab, Backspace, F11, M, P,
    PadA, PadB, PadStart, PadLeftShoulder, PadRightShoulder, PadUp, PadDown, PadLeft, PadRight,
    // Text editing: either Control or Shift key, and the keys of paste (Ctrl+V, Shift+Insert).
    Delete, Home, End, Control, Shift, Insert, V,
    Count,
}
