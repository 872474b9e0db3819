using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.World;

/// <summary>Drives the mixer's master, music and effects volumes; the player's two mute choices are stored.</summary>
public sealed class VolumeController : Behaviour
{
    const float Muted = -80f;
    const float Audible = 0f;

    /// <summary>The scene's volume controller, set when it starts.</summary>
    public static VolumeController? script;

    public AudioMixer? mixer = AudioEngine.mixer;

    protected override void Start()
    {
        script = this;
        LoadSavedSettings();
    }

    /// <summary>Applies the stored choices, writing both keys back (0 where they were missing).</summary>
    public void LoadSavedSettings()
    {
        MuteSFX(Prefs.HasKey(StoredKeys.SfxMute) && Prefs.GetInt(StoredKeys.SfxMute) == 1);
        MuteMusic(Prefs.HasKey(StoredKeys.MusicMute) && Prefs.GetInt(StoredKeys.MusicMute) == 1);
    }

    public static void MuteSFX(bool mute)
    {
        Prefs.SetInt(StoredKeys.SfxMute, mute ? 1 : 0);
        // An audible group plays at the desktop slider's level; a mute always wins.
        script!.mixer!.SetFloat(AudioMixer.SFXVolume, DeepDive.Settings.DesktopSettings.SFXVolumeDb(mute));
    }

    public static void MuteMusic(bool mute)
    {
        Prefs.SetInt(StoredKeys.MusicMute, mute ? 1 : 0);
        script!.mixer!.SetFloat(AudioMixer.MusicVolume, DeepDive.Settings.DesktopSettings.MusicVolumeDb(mute));
    }

    /// <summary>Mutes or restores everything at once (ads, loading screen); nothing is stored.</summary>
    public static void MuteAll(bool mute)
    {
        try
        {
            var m = script?.mixer;
            if (m == null || !m.SetFloat(AudioMixer.MasterVolume, mute ? Muted : Audible))
                Debug.Log("Mixer not found???");
        }
        catch (Exception)
        {
            Debug.Log("Mixer not found???");
        }
    }

    internal static void ResetStatics() => script = null;
}
