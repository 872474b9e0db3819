/*
 * Checks how SongManager glides the music filters' cut-offs and how VolumeController and
 * AudioSettings keep mixer levels, stored choices and toggles in step. The tests build a small
 * scene in a HeadlessHost, call the component, advance frames with host.Step and read back
 * filters, mixer or Prefs. Managers, mixer and preferences are reached through statics, so the
 * setup calls WorldRig.ResetStatics before creating a host. Components need one step to start
 * before they are used.
 */
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class MusicAndVolumeTests
{
    static (HeadlessHost host, SongManager song, AudioLowPassFilter lp, AudioHighPassFilter hp) Music(float frameTime = 1f / 60f)
    {
        WorldRig.ResetStatics();
        var host = new HeadlessHost(frameTime);
        var go = new GameObject("Music");
        go.AddComponent<AudioSource>();
        var lp = go.AddComponent<AudioLowPassFilter>();
        var hp = go.AddComponent<AudioHighPassFilter>();
        lp.cutoffFrequency = 22000f;
        hp.cutoffFrequency = 10f;
        // SongManager is added after the filters exist and hold their open cut-offs, so its
        // start-up finds them in place. Normal glides back to these same values, 22000 and 10.
        var song = go.AddComponent<SongManager>();
        host.Step();
        return (host, song, lp, hp);
    }

    /// <summary>
    /// No frame is stepped after Distort, so the new values must be set inside the call itself.
    /// </summary>
    [Fact]
    public void Distort_of_zero_seconds_sets_the_muffled_cut_offs_at_once()
    {
        var (_, song, lp, hp) = Music();
        Assert.Same(song, SongManager.manager);
        song.Distort(0f);
        Assert.Equal(4000f, lp.cutoffFrequency);
        Assert.Equal(1500f, hp.cutoffFrequency);
    }

    /// <summary>
    /// The share of a frame must stop at one: 0.3 / 0.25 is 1.2, which would carry the low-pass
    /// from 22000 past 4000 down to 400. The step afterwards lets the routine end.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_the_glide_moves_the_cut_offs_all_the_way()
    {
        var (host, song, lp, hp) = Music(frameTime: 0.3f);
        song.Distort(0.25f);
        Assert.Equal(4000f, lp.cutoffFrequency);
        Assert.Equal(1500f, hp.cutoffFrequency);
        host.Step();
        Assert.Equal(0, host.scene.runningRoutines);
    }

    [Fact]
    public void The_glide_covers_its_share_each_frame_then_jumps_the_rest_and_a_new_request_starts_from_there()
    {
        var (host, song, lp, hp) = Music();
        const float dt = 1f / 60f, secs = 0.75f;
        song.Distort(secs);
        // The first pass runs inside Distort, before any step: 1/60 over 0.75 is 1/45, so 18000
        // shrinks by 400 to 21600.
        float expectLp = 22000f + (4000f - 22000f) * (dt / secs);
        Assert.Equal(expectLp, lp.cutoffFrequency, 1);

        int frames = 0;
        float before = lp.cutoffFrequency;
        // Each pass takes 1/45 of what is left, not of the whole distance, so after 45 passes
        // about (44/45)^45, or 0.36, remains for the final jump. The limit of 200 keeps a stuck
        // glide from looping forever.
        while (lp.cutoffFrequency != 4000f && frames < 200)
        {
            before = lp.cutoffFrequency;
            host.Step();
            frames++;
            Assert.True(lp.cutoffFrequency <= before);
        }
        Assert.InRange(frames, 45, 46); // the pass that finds the timer at 0.75 s (float sums of 1/60 may fall just short)
        // About a third of the way was still left when it jumped.
        Assert.InRange((before - 4000f) / 18000f, 0.3f, 0.4f);
        Assert.Equal(1500f, hp.cutoffFrequency);

        // The cut-offs already sit at their targets, so mid reads 4000. Ten frames in, this glide
        // is still unfinished when Normal takes over, and the first pass back gives 4000 + 18000 /
        // 45 = 4400.
        song.Distort(secs);
        host.Steps(10);
        float mid = lp.cutoffFrequency;
        song.Normal(secs);
        Assert.Equal(mid + (22000f - mid) * (dt / secs), lp.cutoffFrequency, 1);
        host.Steps(60);
        Assert.Equal(22000f, lp.cutoffFrequency);
        Assert.Equal(10f, hp.cutoffFrequency);
    }

    static HeadlessHost Volume()
    {
        WorldRig.ResetStatics();
        var host = new HeadlessHost();
        new GameObject("Volume").AddComponent<VolumeController>();
        host.Step();
        return host;
    }

    /// <summary>
    /// Asserts that the mixer knows the parameter, so a wrong name fails here instead of passing as
    /// some level.
    /// </summary>
    static float Db(string parameter)
    {
        Assert.True(AudioEngine.mixer.GetFloat(parameter, out float dB));
        return dB;
    }

    [Theory]
    [InlineData(null, null, 0f, 0f)]
    [InlineData(1, 0, -80f, 0f)]
    [InlineData(0, 1, 0f, -80f)]
    [InlineData(2, 1, 0f, -80f)] // only 1 means muted
    public void Starting_applies_the_stored_choices_and_writes_both_keys(int? sfx, int? music, float sfxDb, float musicDb)
    {
        WorldRig.ResetStatics();
        // A null case leaves its key unwritten, which must count as not muted.
        if (sfx is int s) Prefs.SetInt(StoredKeys.SfxMute, s);
        if (music is int m) Prefs.SetInt(StoredKeys.MusicMute, m);
        var host = new HeadlessHost();
        var vc = new GameObject("Volume").AddComponent<VolumeController>();
        host.Step();

        Assert.Same(vc, VolumeController.script);
        Assert.Equal(sfxDb, Db(AudioMixer.SFXVolume));
        Assert.Equal(musicDb, Db(AudioMixer.MusicVolume));
        // The default of -1 matches neither expected value, so a key that was not written fails. A
        // stored 2 must come back as 0.
        Assert.Equal(sfxDb < 0 ? 1 : 0, Prefs.GetInt(StoredKeys.SfxMute, -1));
        Assert.Equal(musicDb < 0 ? 1 : 0, Prefs.GetInt(StoredKeys.MusicMute, -1));
    }

    /// <summary>
    /// Master and music are separate mixer parameters: lifting the first must leave the second at
    /// -80. The master mute is also not written to Prefs.
    /// </summary>
    [Fact]
    public void Music_muted_during_an_ad_stays_muted_when_the_ad_lifts_the_master_mute()
    {
        Volume();
        VolumeController.MuteAll(true);
        Assert.Equal(-80f, Db(AudioMixer.MasterVolume));
        VolumeController.MuteMusic(true);
        VolumeController.MuteAll(false);

        Assert.Equal(0f, Db(AudioMixer.MasterVolume));
        Assert.Equal(-80f, Db(AudioMixer.MusicVolume));
        Assert.Equal(0f, Db(AudioMixer.SFXVolume));
        Assert.Equal(1, Prefs.GetInt(StoredKeys.MusicMute));
        Assert.Equal(0, Prefs.GetInt(StoredKeys.SfxMute));
        Assert.False(Prefs.HasKey(AudioMixer.MasterVolume));
    }

    [Theory]
    [InlineData("no controller")]
    [InlineData("no mixer")]
    public void MuteAll_without_a_reachable_mixer_only_logs(string failure)
    {
        WorldRig.ResetStatics();
        using var log = Debug.Capture();
        var host = new HeadlessHost();
        if (failure != "no controller")
        {
            var vc = new GameObject("Volume").AddComponent<VolumeController>();
            // Cleared before the first step, so the controller starts without a mixer too. The
            // engine's own mixer still exists, which lets the last assertion show that its level
            // was not touched.
            vc.mixer = null;
            host.Step();
        }
        VolumeController.MuteAll(true);
        Assert.True(log.Contains("Mixer not found???"));
        Assert.Equal(0f, Db(AudioMixer.MasterVolume));
    }

    [Fact]
    public void The_settings_toggles_show_the_stored_choices_without_calling_the_controller_then_drive_it()
    {
        WorldRig.ResetStatics();
        Prefs.SetInt(StoredKeys.MusicMute, 1);
        using var log = Debug.Capture();
        var host = new HeadlessHost();
        // Kept inactive until both toggles are assigned, because activation lets the component
        // start using them.
        var go = new GameObject("Audio settings", active: false);
        var settings = go.AddComponent<AudioSettings>();
        settings.muteSFX = new GameObject("SFX").AddComponent<Toggle>();
        settings.muteMusic = new GameObject("Music").AddComponent<Toggle>();
        // Set opposite to the stored state, since a missing key means not muted; both toggles
        // therefore have to change when the settings appear.
        settings.muteSFX.isOn = true;
        go.SetActive(true);
        host.Step(); // no volume controller yet: a call to it would fail and be logged

        Assert.False(settings.muteSFX.isOn);
        Assert.True(settings.muteMusic.isOn);
        Assert.Empty(log.Entries);

        new GameObject("Volume").AddComponent<VolumeController>();
        // The controller starts here and applies the stored music mute, so switching that toggle
        // off below really raises the level from -80 to 0.
        host.Step();
        settings.muteSFX.isOn = true;
        Assert.Equal(1, Prefs.GetInt(StoredKeys.SfxMute));
        Assert.Equal(-80f, Db(AudioMixer.SFXVolume));
        settings.muteMusic.isOn = false;
        Assert.Equal(0f, Db(AudioMixer.MusicVolume));
        Assert.Equal(0, Prefs.GetInt(StoredKeys.MusicMute));
    }
}
