using System.Numerics;

namespace DeepDive.Platform.Devices;

/// <summary>The devices as the game sees them this frame: touches, tilt, keys and the pointer.</summary>
public static class Input
{
    static readonly InputState _now = new();
    static readonly bool[] _previousKeys = new bool[(int)Key.Count];
    // A quick click is spread over two frames: the press now, the release at _tapAt on the next.
    static bool _releaseTap, _tapWaiting;
    static Vector2 _tapAt;

    public static int touchCount => _now.touchCount;

    /// <summary>Touch <paramref name="index"/>; index 0 is the first finger.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_now.touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _now.touches[index];
    }

    /// <summary>The device's acceleration in g; at rest unless <see cref="tiltSensor"/>.</summary>
    public static Vector3 acceleration => _now.acceleration;
    /// <summary>Whether the device can be steered by tilting it; the desktop steers by keys and stick instead.</summary>
    public static bool tiltSensor => _now.tiltSensor;

    public static bool GetKey(Key k) => _now.keys[(int)k];
    public static bool GetKeyDown(Key k) => _now.keys[(int)k] && !_previousKeys[(int)k];
    public static bool GetKeyUp(Key k) => !_now.keys[(int)k] && _previousKeys[(int)k];

    public static Vector2 pointerPosition => _now.pointerPosition;
    public static bool pointerPresent => _now.pointerPresent;
    public static bool pointerDown => _now.pointerDown;
    public static float scrollDelta => _now.scrollDelta;
    public static Vector2 leftStick => _now.leftStick;
    /// <summary>The characters typed this frame.</summary>
    public static ReadOnlySpan<char> typedText => _now.typed.AsSpan(0, _now.typedCount);

    /// <summary>The key presses of this frame in order (see <see cref="InputState.taps"/>); none from a host that only gives key states.</summary>
    public static int tapCount => _now.tapCount;
    public static Key GetTap(int i) => (uint)i < (uint)_now.tapCount ? _now.taps[i] : Key.None;
    /// <summary>How many of <see cref="typedText"/> were typed before tap <paramref name="i"/>.</summary>
    public static int TypedBeforeTap(int i) => (uint)i < (uint)_now.tapCount ? Math.Min(_now.typedBeforeTap[i], _now.typedCount) : _now.typedCount;

    /// <summary>The device the player touched last: a key or the mouse, or a pad button or the stick.</summary>
    public static InputDevice lastDevice { get; private set; }

    static void NoteDevice()
    {
        var keys = _now.keys;
        for (int k = (int)Key.PadA; k <= (int)Key.PadRight; k++)
            if (keys[k]) { lastDevice = InputDevice.Gamepad; return; }
        if (_now.leftStick.LengthSquared() > 0.25f) { lastDevice = InputDevice.Gamepad; return; }
        if (_now.pointerDown || _now.touchCount > 0) { lastDevice = InputDevice.Keyboard; return; }
        for (int k = 1; k < keys.Length; k++)
            if (keys[k] && (k < (int)Key.PadA || k > (int)Key.PadRight)) { lastDevice = InputDevice.Keyboard; return; }
    }

    /// <summary>Frame step 1: the host's sample becomes this frame's input.</summary>
    public static void Apply(InputState sampled)
    {
        Array.Copy(_now.keys, _previousKeys, _previousKeys.Length);
        bool wasDown = _now.pointerDown;
        sampled.CopyTo(_now);
        // Presses are events, not states: each reaches one frame only, however long the host keeps its sample.
        sampled.tapCount = 0;
        NoteDevice();
        bool tapped = _now.pointerTapped || _tapWaiting;
        _tapWaiting = false;
        if (_releaseTap)
        {
            // The second half of a quick click, where it was pressed; a tap seen meanwhile is pressed next frame.
            _releaseTap = false;
            if (!_now.pointerDown && _now.touchCount == 0) _now.AddTouch(new Touch(0, _tapAt, Vector2.Zero, TouchPhase.Ended));
            _tapWaiting = tapped && !_now.pointerDown;
        }
        else if (tapped && !_now.pointerDown && !wasDown && _now.touchCount == 0)
        {
            // Nothing would see a press and release that came between two frames: this frame gets the press.
            _tapAt = _now.pointerPosition;
            _now.pointerDown = true;
            _now.pointerPresent = true;
            _now.AddTouch(new Touch(0, _tapAt, Vector2.Zero, TouchPhase.Began));
            _releaseTap = true;
        }
    }

    internal static void Reset()
    {
        var blank = new InputState();
        blank.CopyTo(_now);
        Array.Clear(_previousKeys);
        _releaseTap = false;
        _tapWaiting = false;
        _tapAt = default;
        lastDevice = InputDevice.Keyboard;
    }
}
