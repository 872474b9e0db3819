using System.Collections;
using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>Base of the input readers: they turn a device into the one steering value.</summary>
public abstract class PlayerInput : Behaviour
{
    /// <summary>−1 down, 0 none, +1 up; a stopped reader leaves its last value for the next one to overwrite.</summary>
    public static float verticalAxis;

    public abstract void StartReadingInput();

    public abstract IEnumerator ReadInput();

    public virtual void StopAll() => StopAllRoutines();

    internal static void ResetStatics() => verticalAxis = 0f;
}
