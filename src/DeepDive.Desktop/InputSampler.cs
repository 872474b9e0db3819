using System.Numerics;
using Raylib_cs;
using DeepDive.Platform.Devices;
using EngineKey = DeepDive.Platform.Devices.Key;

namespace DeepDive.Desktop;

/// <summary>Mouse, keyboard and gamepad → the engine's input: the left button is finger 0, keys and the stick as they are.</summary>
public sealed class InputSampler : IDisposable
{
    static readonly (KeyboardKey key, EngineKey engine)[] KeyMap =
    {
        (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down), (KeyboardKey.Left, EngineKey.Left),
        (KeyboardKey.Right, EngineKey.Right), (KeyboardKey.W, EngineKey.W), (KeyboardKey.A, EngineKey.A),
        (KeyboardKey.S, EngineKey.S), (KeyboardKey.D, EngineKey.D), (KeyboardKey.Space, EngineKey.Space),
        (KeyboardKey.Enter, EngineKey.Enter), (KeyboardKey.KpEnter, EngineKey.Enter), (KeyboardKey.Escape, EngineKey.Escape),
        (KeyboardKey.Tab, EngineKey.Tab), (KeyboardKey.Backspace, EngineKey.Backspace), (KeyboardKey.F11, EngineKey.F11),
        (KeyboardKey.M, EngineKey.M), (KeyboardKey.P, EngineKey.P),
        (KeyboardKey.Delete, EngineKey.Delete), (KeyboardKey.Home, EngineKey.Home), (KeyboardKey.End, EngineKey.End),
        (KeyboardKey.LeftControl, EngineKey.Control), (KeyboardKey.RightControl, EngineKey.Control),
        (KeyboardKey.LeftShift, EngineKey.Shift), (KeyboardKey.RightShift, EngineKey.Shift),
        (KeyboardKey.Insert, EngineKey.Insert), (KeyboardKey.V, EngineKey.V),
    };
    static readonly (GamepadButton button, EngineKey engine)[] PadMap =
    {
        (GamepadButton.RightFaceDown, EngineKey.PadA), (GamepadButton.RightFaceRight, EngineKey.PadB),
        (GamepadButton.MiddleRight, EngineKey.PadStart), (GamepadButton.LeftTrigger1, EngineKey.PadLeftShoulder),
        (GamepadButton.RightTrigger1, EngineKey.PadRightShoulder), (GamepadButton.LeftFaceUp, EngineKey.PadUp),
        (GamepadButton.LeftFaceDown, EngineKey.PadDown), (GamepadButton.LeftFaceLeft, EngineKey.PadLeft),
        (GamepadButton.LeftFaceRight, EngineKey.PadRight),
    };

    static readonly Func<KeyboardKey, bool> DownOrPressed = static k => Raylib.IsKeyDown(k) || Raylib.IsKeyPressed(k);
    static readonly Func<int> NextQueuedKey = Raylib.GetKeyPressed;

    // This frame's taps; the host reads Esc and F11 through them too.
    readonly KeyTaps taps = new();

    Vector2 _lastTouch;
    bool _wasDown;
    QuickClickWatch? _quickClicks;
    bool _watchTried;

    /// <summary>At the very start of a frame, before any key is read.</summary>
    public void CollectTaps() => taps.Collect(NextQueuedKey);

    /// <summary>Pressed at this frame, or tapped and released since the last one.</summary>
    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || taps.Tapped(key);

    /// <summary>Marks the engine's keys from raylib's: down, pressed, or tapped between two frames.</summary>
    internal static void MarkKeys(bool[] keys, Func<KeyboardKey, bool> downOrPressed, KeyTaps taps)
    {
        Array.Clear(keys);
        foreach (var (key, engine) in KeyMap) if (taps.Pressed(key, downOrPressed)) keys[(int)engine] = true;
    }

    /// <summary>raylib's two queues, its presses and the characters they typed, as one: each press that makes a character
    /// takes the next character, so a Backspace between two letters stays between them. Ctrl with a letter types nothing.</summary>
    internal static void MergeTyping(InputState s, KeyTaps taps, Func<int> nextChar, bool controlHeld)
    {
        s.typedCount = 0;
        s.tapCount = 0;
        Span<int> chars = stackalloc int[InputState.MaxTyped];
        int count = 0;
        for (int cp = nextChar(); cp != 0; cp = nextChar())
            if (count < chars.Length) chars[count++] = cp;
        int used = 0;
        foreach (int code in taps.order)
        {
            if (!controlHeld && MakesText(code) && used < count) s.AddTyped(chars[used++]);
            foreach (var (key, engine) in KeyMap)
                if ((int)key == code) { s.AddTap(engine); break; }
        }
        while (used < count) s.AddTyped(chars[used++]);
    }

    // The keys of a US layout's printable characters and the keypad's digits and signs (its Enter types nothing).
    static bool MakesText(int code) => code is 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 65 and <= 93) or 96
        or (>= 320 and <= 334) or 336;

    static readonly Func<int> NextChar = Raylib.GetCharPressed;

    /// <summary>Samples the devices; <paramref name="view"/> maps window pixels to the internal render.</summary>
    public void Sample(InputState s, Rectangle view, int renderW, int renderH)
    {
        // A press released before this sample still counts for one frame (a quick tap, or xdotool's key).
        MarkKeys(s.keys, DownOrPressed, taps);
        // Characters as the keyboard layout composed them (dead keys and accents included), not key codes, in their
        // order among the presses.
        MergeTyping(s, taps, NextChar, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        bool pad = Raylib.IsGamepadAvailable(0);
        Vector2 stick = default;
        if (pad)
        {
            foreach (var (b, engine) in PadMap) if (Raylib.IsGamepadButtonDown(0, b)) s.keys[(int)engine] = true;
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < 0.2f) stick = Vector2.Zero; // dead zone
        }
        s.leftStick = stick;

        // Mouse → internal pixels, origin lower-left.
        var m = Raylib.GetMousePosition();
        float x = (m.X - view.X) / view.Width * renderW;
        float y = renderH - (m.Y - view.Y) / view.Height * renderH;
        var p = new Vector2(x, y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.pointerPosition = p;
        s.pointerPresent = m.X >= view.X && m.Y >= view.Y && m.X < view.X + view.Width && m.Y < view.Y + view.Height;
        s.pointerDown = down;
        // Made here, once the window exists: the watch goes to the display the window is on.
        if (!_watchTried) { _watchTried = true; _quickClicks = QuickClickWatch.TryOpen(); }
        bool click = _quickClicks?.TakeClick() == true;
        // A click raylib never saw, over the game view: the engine makes it a whole press and release.
        s.pointerTapped = click && !down && !_wasDown && s.pointerPresent && Raylib.IsCursorOnScreen();
        s.scrollDelta = Raylib.GetMouseWheelMove();
        s.ClearTouches();
        if (down || _wasDown)
        {
            var phase = down && !_wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended
                : p == _lastTouch ? TouchPhase.Stationary : TouchPhase.Moved;
            s.AddTouch(new Touch(0, p, _wasDown ? p - _lastTouch : Vector2.Zero, phase));
        }
        _wasDown = down;
        _lastTouch = p;

        // No tilt sensor here: the game reads the keys and the stick themselves.
        s.acceleration = InputState.restingAcceleration;
        s.tiltSensor = false;
    }

    public void Dispose()
    {
        _quickClicks?.Dispose();
        _quickClicks = null;
    }
}
