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
    public readonly bool[] keys = new bool[(int)Key.Count];
    /// <summary>Pointer position in screen pixels from the lower-left corner, and whether one is over the window.</summary>
    public Vector2 pointerPosition;
    public bool pointerPresent;
    public bool pointerDown;
    public float scrollDelta;
    /// <summary>Left stick, each axis in [-1, 1], up positive.</summary>
    public Vector2 leftStick;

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
        Array.Copy(keys, other.keys, keys.Length);
        other.pointerPosition = pointerPosition;
        other.pointerPresent = pointerPresent;
        other.pointerDown = pointerDown;
        other.scrollDelta = scrollDelta;
        other.leftStick = leftStick;
    }
}
