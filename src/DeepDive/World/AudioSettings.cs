using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.World;

/// <summary>Binds the settings screen's two mute toggles to the volume controller.</summary>
public sealed class AudioSettings : Behaviour
{
    public Toggle muteSFX = null!;
    public Toggle muteMusic = null!;

    protected override void Start()
    {
        // The toggles are set before their handlers exist, so opening the screen changes nothing.
        muteSFX.isOn = Prefs.GetInt(StoredKeys.SfxMute, 0) == 1;
        muteSFX.onValueChanged.AddListener(VolumeController.MuteSFX);
        muteMusic.isOn = Prefs.GetInt(StoredKeys.MusicMute, 0) == 1;
        muteMusic.onValueChanged.AddListener(VolumeController.MuteMusic);
    }
}
