using System.Numerics;

namespace DeepDive.Platform.Devices;

/// <summary>What the host sampled from the devices for one frame; reused, never reallocated.</summary>
public sealed class InputState
{
    public const int MaxTouches = 5;
    public readonly Touch[] touches = new Touch[MaxTouches];
    public int touchCount;
    /// <summary>A device held at rest, tilted halfway towards the player: gravity split between y and z.</summary>
    public static readonly Vector3 restingAcceleration = new(0f, -0.7071f, -0.7071f);
    public Vector3 acceleration = restingAcceleration;
    /// <summary>True only where a real tilt sensor feeds <see cref="acceleration"/>; elsewhere it stays at rest.</summary>
    public bool tiltSensor;
    public readonly bool[] keys = new bool[(int)Key.Count];
    /// <summary>Pointer position in screen pixels from the lower-left corner, and whether one is over the window.</summary>
    public Vector2 pointerPosition;
    public bool pointerPresent;
    public bool pointerDown;
    /// <summary>Pressed and released again within this one sample (a quick click, a touchpad tap): the engine makes it a press, then a release.</summary>
    public bool pointerTapped;
    public float scrollDelta;
    /// <summary>Left stick, each axis in [-1, 1], up positive.</summary>
    public Vector2 leftStick;
    public const int MaxTyped = 64;
    /// <summary>Characters typed this frame, as the keyboard layout made them (accents composed), in order.</summary>
    public readonly char[] typed = new char[MaxTyped];
    public int typedCount;
    public const int MaxTaps = 64;
    /// <summary>Every key press since the last frame, in order, also the ones pressed and released between two frames
    /// and the second of two quick taps of one key; taken once by the frame that applies the state.</summary>
    public readonly Key[] taps = new Key[MaxTaps];
    /// <summary>For each tap, how many of <see cref="typed"/> came before it: typing and editing keys keep their order.</summary>
    public readonly int[] typedBeforeTap = new int[MaxTaps];
    public int tapCount;

    /// <summary>Adds a press after the characters typed so far; what does not fit this frame is dropped.</summary>
    public void AddTap(Key k)
    {
        if (tapCount >= MaxTaps || k <= Key.None || k >= Key.Count) return;
        taps[tapCount] = k;
        typedBeforeTap[tapCount++] = typedCount;
    }

    /// <summary>Adds a typed character; control characters are not text, and what does not fit this frame is dropped.</summary>
    public void AddTyped(int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0) || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint <= 0xFFFF)
        {
            if (typedCount < MaxTyped) typed[typedCount++] = (char)codepoint;
            return;
        }
        if (typedCount + 2 > MaxTyped) return;
        int v = codepoint - 0x10000;
        typed[typedCount++] = (char)(0xD800 + (v >> 10));
        typed[typedCount++] = (char)(0xDC00 + (v & 0x3FF));
    }

    public void ClearTouches() => touchCount = 0;

    public void AddTouch(in Touch t)
    {
        if (touchCount < MaxTouches) touches[touchCount++] = t;
    }

    public void CopyTo(InputState other)
    {
        Array.Copy(touches, other.touches, MaxTouches);
        other.touchCount = touchCount;
        other.acceleration = acceleration;
        other.tiltSensor = tiltSensor;
        Array.Copy(keys, other.keys, keys.Length);
        other.pointerPosition = pointerPosition;
        other.pointerPresent = pointerPresent;
        other.pointerDown = pointerDown;
        other.pointerTapped = pointerTapped;
        other.scrollDelta = scrollDelta;
        other.leftStick = leftStick;
        Array.Copy(typed, other.typed, typedCount);
        other.typedCount = typedCount;
        Array.Copy(taps, other.taps, tapCount);
        Array.Copy(typedBeforeTap, other.typedBeforeTap, tapCount);
        other.tapCount = tapCount;
    }
}
