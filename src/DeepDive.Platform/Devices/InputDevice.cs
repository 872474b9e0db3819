namespace DeepDive.Platform.Devices;

/// <summary>What the player last used, so that the keys shown on screen are the ones in their hands.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
}
