/*
 * Checks how the desktop settings are loaded, repaired, saved and passed on to the mixer, the
 * camera shake and the settings screen. Each test gets its own temporary folder, a fresh headless
 * process and a log sink, so it can assert on warnings as well as values. The file tests write
 * through the setters or as raw text, then load the path again and compare. The others change a
 * DesktopSettings object and read the effect from static state such as AudioEngine.mixer,
 * CameraShaker.allowed and DesktopSettings.current, which is why the constructor resets before
 * each test.
 */
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Settings;

public sealed class DesktopSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dd-desktop-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;
    readonly LogCapture _log = new();

    public DesktopSettingsTests()
    {
        _host = FreshProcess.Start();
        DesktopSettings.ResetStatics();
        // The sink is added after the fresh start and the reset, so a test sees only what is
        // logged from here on.
        Debug.AddSink(_log);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The "deepdive" subfolder is not made by the constructor: tests that write the file by hand
    /// create it first, the others leave that to Save.
    /// </summary>
    string FilePath => Path.Combine(_dir, "deepdive", DesktopSettings.FileName);

    [Fact]
    public void Round_trip_keeps_every_value_and_leaves_no_temporary_file()
    {
        var s = DesktopSettings.Load(FilePath);
        s.SetFullscreen(true);
        // A negative position is a legal value, as on a monitor left of the main one, and must
        // come back unchanged.
        s.SetWindow(-40, 75, 1600, 900);
        s.SetMusicVolume(0.25f);
        s.SetEffectsVolume(0.6f);
        s.SetReducedMotion(true);
        Assert.True(s.Save());
        Assert.False(s.isDirty);

        var back = DesktopSettings.Load(FilePath);
        Assert.True(back.fullscreen);
        Assert.Equal((-40, 75, 1600, 900), (back.windowX, back.windowY, back.windowWidth, back.windowHeight));
        Assert.Equal(0.25f, back.musicVolume);
        Assert.Equal(0.6f, back.effectsVolume);
        Assert.True(back.reducedMotion);
        // The folder listing must be exactly the settings file; a temporary file left by the save
        // would be a second entry.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_silently()
    {
        var s = DesktopSettings.Load(FilePath);
        Assert.False(s.fullscreen);
        Assert.Null(s.windowX);
        Assert.Equal((1280, 720), (s.windowWidth, s.windowHeight));
        Assert.Equal((1f, 1f), (s.musicVolume, s.effectsVolume));
        Assert.False(s.reducedMotion);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Three kinds of damage: text with no key at all; known keys with values that do not parse,
    /// plus an x without its y; and numbers that parse but lie outside the limits, such as 1e40,
    /// which is beyond the range of a float.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "\0\u0001\u00ff garbage without any equals sign",
        "fullscreen=maybe\nwindow_width=wide\nmusic_volume=NaN\nwindow_x=10\n",
        "music_volume=1e40\neffects_volume=-3\nwindow_width=5\nwindow_height=999999999\n",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_falls_back_value_by_value_and_logs(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, contents);

        var s = DesktopSettings.Load(FilePath);

        Assert.False(s.fullscreen);
        Assert.Null(s.windowX); // a position with only one coordinate is not restored
        // The range checks accept a default as well as a clamped value: the rule tested is that
        // whatever is loaded can be used.
        Assert.InRange(s.windowWidth, DesktopSettings.MinWidth, DesktopSettings.MaxSize);
        Assert.InRange(s.windowHeight, DesktopSettings.MinHeight, DesktopSettings.MaxSize);
        Assert.InRange(s.musicVolume, 0f, 1f);
        Assert.InRange(s.effectsVolume, 0f, 1f);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(s.Save()); // and the next save replaces it with a good one
        // The load's own warnings are still in the log, so this looks only for one that speaks of
        // saving.
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("saved"));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_moved_aside_whole_and_saves_go_on()
    {
        // This creates a folder at the very path of the settings file, with a file inside to prove
        // that the contents survive the move.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");
        var s = DesktopSettings.Load(FilePath);
        s.SetMusicVolume(0.5f);
        Assert.True(s.Save());
        Assert.False(s.isDirty);
        Assert.Equal(0.5f, DesktopSettings.Load(FilePath).musicVolume);
        var aside = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(FilePath)!, "*.damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved it to " + aside));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_as_it_was_and_written_again_in_good_form()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Only window_width is bad. The two good lines must keep their values, and the object must
        // be dirty after loading so that SaveIfDirty writes the file again.
        var damaged = "music_volume=0.25\nwindow_width=wide\nreduced_motion=1\n";
        File.WriteAllText(FilePath, damaged);

        var s = DesktopSettings.Load(FilePath);

        Assert.Equal(0.25f, s.musicVolume);
        Assert.True(s.reducedMotion);
        Assert.True(s.isDirty);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.True(s.SaveIfDirty());
        // Clearing the log lets the second load be judged alone: its silence shows that the
        // rewritten file is well formed.
        _log.Clear();
        var back = DesktopSettings.Load(FilePath);
        Assert.Empty(_log.Entries);
        Assert.Equal((0.25f, true), (back.musicVolume, back.reducedMotion));
    }

    [Theory]
    [InlineData("\uFEFFmusic_volume=0.25\nreduced_motion=1\n")]
    [InlineData("music_volume=0.25\r\nreduced_motion=1\r\n")]
    [InlineData("music_volume=0.25\nreduced_motion=1")]
    public void An_editor_s_byte_order_mark_line_ends_or_last_line_are_not_damage(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, contents);
        var s = DesktopSettings.Load(FilePath);
        Assert.Equal((0.25f, true), (s.musicVolume, s.reducedMotion));
        Assert.Empty(_log.Entries);
        // A single file in the folder means that no copy was set aside as damaged.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    /// <summary>
    /// The middle value fits 40 × log10(0.5) = -12.0412 dB. A slider at 0 has no finite logarithm
    /// and gives the floor of -80 dB, the same level as a mute.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 0.5f, -12.0412f)]
    [InlineData(false, 0f, -80f)]
    [InlineData(true, 1f, -80f)] // the mute wins over the slider
    public void Volume_level_combines_slider_and_mute(bool muted, float slider, float dB)
    {
        var s = new DesktopSettings(FilePath);
        s.SetMusicVolume(slider);
        s.SetEffectsVolume(slider);
        Assert.Equal(dB, s.MusicDecibels(muted), 3);
        Assert.Equal(dB, s.EffectsDecibels(muted), 3);
        // The static method takes its slider value from the current settings, so it must agree
        // once this object is made current.
        DesktopSettings.current = s;
        Assert.Equal(dB, DesktopSettings.MusicVolumeDb(muted), 3);
    }

    [Fact]
    public void Sliders_reach_the_mixer_and_keep_the_stored_mutes()
    {
        // The mute is stored before the setters run. Each setter passes its level to the mixer at
        // once, so the muted music stays at -80 dB with its slider at 0.5, while the effects get
        // -12.0412 dB.
        Prefs.SetInt(StoredKeys.MusicMute, 1);
        var s = new DesktopSettings(FilePath);
        s.SetEffectsVolume(0.5f);
        s.SetMusicVolume(0.5f);
        AudioEngine.mixer.GetFloat(AudioMixer.MusicVolume, out float music);
        AudioEngine.mixer.GetFloat(AudioMixer.SFXVolume, out float sfx);
        Assert.Equal(-80f, music);
        Assert.Equal(-12.0412f, sfx, 3);
    }

    [Fact]
    public void Reduced_motion_turns_camera_shake_off_and_back_on()
    {
        var s = new DesktopSettings(FilePath);
        int changes = 0;
        s.changed.AddListener(() => changes++);
        s.SetReducedMotion(true);
        Assert.False(CameraShaker.allowed);
        // Setting the value it already has must not raise the event, so the count stays at 1.
        s.SetReducedMotion(true);
        Assert.Equal(1, changes); // only real changes are announced
        s.SetReducedMotion(false);
        Assert.True(CameraShaker.allowed);
    }

    [Fact]
    public void The_screen_rows_show_the_settings_change_them_and_save_on_close()
    {
        var s = DesktopSettings.Load(FilePath);
        s.SetMusicVolume(0.3f);
        s.Save();
        DesktopSettings.current = s;
        // The panel stays inactive until its toggle and slider are assigned, because activating it
        // is what makes the screen read the settings into them.
        var panel = new GameObject("Desktop", null, active: false);
        var screen = panel.AddComponent<DesktopSettingsScreen>();
        screen.fullscreenToggle = new GameObject("Full", panel.transform).AddComponent<Toggle>();
        screen.musicSlider = new GameObject("Music", panel.transform).AddComponent<Slider>();
        panel.SetActive(true);
        _host.Step();
        Assert.Equal(0.3f, screen.musicSlider.value);
        Assert.False(s.isDirty); // opening changes nothing

        screen.fullscreenToggle.isOn = true;
        // The toggle has just set fullscreen to true, so this flips it back to false from outside
        // the screen, and the toggle must follow.
        s.ToggleFullscreen(); // F11 while the screen is open
        Assert.False(screen.fullscreenToggle.isOn);
        screen.musicSlider.value = 0.8f;
        // The test itself does not save after these changes; closing the panel has to, which the
        // load below proves.
        panel.SetActive(false);
        _host.Step();

        var back = DesktopSettings.Load(FilePath);
        Assert.Equal(0.8f, back.musicVolume);
        Assert.False(back.fullscreen);
    }
}
