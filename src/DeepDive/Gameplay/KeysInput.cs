using System.Collections;
using DeepDive.Platform.Devices;

namespace DeepDive.Gameplay;

/// <summary>Steers by the up and down keys or the gamepad's stick, read as they are: there is no level to calibrate.</summary>
public sealed class KeysInput : PlayerInput
{
    /// <summary>How far the stick must be pushed to steer, so one resting a little off centre does not.</summary>
    public const float StickDeadZone = 0.27f;

    public override void StartReadingInput() => StartRoutine(ReadInput());

    public override IEnumerator ReadInput()
    {
        while (true)
        {
            verticalAxis = AxisNow();
            yield return null;
        }
    }

    static float AxisNow()
    {
        bool up = Input.GetKey(Key.W) || Input.GetKey(Key.Up) || Input.GetKey(Key.PadUp);
        bool down = Input.GetKey(Key.S) || Input.GetKey(Key.Down) || Input.GetKey(Key.PadDown);
        float v = (up ? 1f : 0f) - (down ? 1f : 0f);
        if (v == 0f) v = Input.leftStick.Y;
        return v > StickDeadZone ? 1f : v < -StickDeadZone ? -1f : 0f;
    }
}
