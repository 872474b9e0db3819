using System.Collections;
using System.Numerics;
using DeepDive.Platform.Devices;

namespace DeepDive.Gameplay;

/// <summary>Steers by tilting: compares the device's tilt with the tilt it had when the dive began.</summary>
public sealed class AccelerometerInput : PlayerInput
{
    const float DeadZone = 0.08f;

    public override void StartReadingInput() => StartRoutine(ReadInput());

    public override IEnumerator ReadInput()
    {
        // Calibrated per dive: whatever way the phone is held at the start counts as level.
        Vector3 initialTilt = Input.acceleration;
        while (true)
        {
            float d = Input.acceleration.Z - initialTilt.Z;
            if (d > DeadZone) verticalAxis = -1f;
            else if (d < -DeadZone) verticalAxis = 1f;
            else verticalAxis = 0f;
            yield return null;
        }
    }
}
