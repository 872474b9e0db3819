using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>A key hint that names the keyboard's keys or the pad's buttons, whichever the player touched last.</summary>
public sealed class DeviceHint : Behaviour
{
    public Text? text;
    public string keyboardKey = "";
    public string padKey = "";
    InputDevice? _shown;

    protected override void OnEnable() => _shown = null;

    protected override void LateUpdate()
    {
        var device = Input.lastDevice;
        if (_shown == device || text == null) return;
        _shown = device;
        LocalizedText.SetKey(text, device == InputDevice.Gamepad ? padKey : keyboardKey);
    }
}
