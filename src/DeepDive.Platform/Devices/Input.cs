using System.Numerics;

namespace DeepDive.Platform.Devices;

/// <summary>The devices as the game sees them this frame: touches, tilt, keys and the pointer.</summary>
public static class Input
{
    static readonly InputState _now = new();
    static readonly bool[] _previousKeys = new bool[(int)Key.Count];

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

    /// <summary>Frame step 1: the host's sample becomes this frame's input.</summary>
    public static void Apply(InputState sampled)
    {
        Array.Copy(_now.keys, _previousKeys, _previousKeys.Length);
        sampled.CopyTo(_now);
    }

    internal static void Reset()
    {
        var blank = new InputState();
        blank.CopyTo(_now);
        Array.Clear(_previousKeys);
    }
}
