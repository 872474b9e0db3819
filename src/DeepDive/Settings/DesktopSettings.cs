using System.Globalization;
using System.Text;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Events;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Settings;

/// <summary>What a desktop player sets beyond the game's own choices: window, volumes and reduced motion, kept in the config folder.</summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop-settings.txt";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxSize = 16384;
    // Anything larger is not a file this game wrote.
    const int MaxFileBytes = 64 * 1024;

    /// <summary>The settings the running game uses; the desktop host loads them at start-up.</summary>
    public static DesktopSettings? current;

    /// <summary>Raised after any value really changed.</summary>
    public readonly GameEvent changed = new();

    public string path { get; }
    public bool fullscreen { get; private set; }
    /// <summary>Window position on the desktop; null until the player has placed it (the host centres it).</summary>
    public int? windowX { get; private set; }
    public int? windowY { get; private set; }
    public int windowWidth { get; private set; } = DefaultWidth;
    public int windowHeight { get; private set; } = DefaultHeight;
    /// <summary>Slider positions 0..1 on top of the mute toggles.</summary>
    public float musicVolume { get; private set; } = 1f;
    public float effectsVolume { get; private set; } = 1f;
    /// <summary>Turns camera shake off.</summary>
    public bool reducedMotion { get; private set; }
    /// <summary>Changed since the last successful save.</summary>
    public bool isDirty { get; private set; }

    public DesktopSettings(string path) => this.path = path;

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, FileName);

    /// <summary>
    /// Reads the file; a missing one gives the defaults. A damaged one keeps the values that read, is moved
    /// aside as it was and is written again in good form; one that is there but cannot be read is left alone
    /// and never saved over.
    /// </summary>
    public static DesktopSettings Load(string? path = null)
    {
        var s = new DesktopSettings(path ?? DefaultPath);
        StoredFile.RemoveStaleTemporaries(s.path);
        var read = StoredFile.Read(s.path, MaxFileBytes);
        switch (read.Status)
        {
            case StoredFileStatus.Missing:
                return s;
            case StoredFileStatus.Unreadable:
                s.refusal = "the file there could not be read and is kept as it is";
                Debug.LogWarning("Desktop settings " + s.path + " could not be read (" + read.Reason + "); using the defaults and leaving the file as it is.");
                return s;
            case StoredFileStatus.TooLarge:
            case StoredFileStatus.NotRegular:
                s.SetAside(read.Reason + "; using the defaults");
                s.isDirty = true;
                return s;
        }
        if (!s.Parse(Utf8.GetString(read.Bytes)))
        {
            s.SetAside("lines that could not be read; those use the defaults");
            s.isDirty = true;
        }
        return s;
    }

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    string? refusal;

    void SetAside(string what)
    {
        try
        {
            var aside = StoredFile.MoveAside(path, DateTime.UtcNow);
            Debug.LogWarning("Desktop settings " + path + " is damaged (" + what + "); moved it to " + aside + ".");
        }
        catch (IOException e)
        {
            Debug.LogWarning("Desktop settings " + path + " is damaged (" + what + ") and could not be moved aside: " + e.Message);
        }
    }

    bool Parse(string text)
    {
        bool clean = true;
        // A byte-order mark from an editor is not damage.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) { clean = false; continue; }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            clean &= key switch
            {
                "fullscreen" => TryBool(value, v => fullscreen = v),
                "window_x" => TryInt(value, v => windowX = v),
                "window_y" => TryInt(value, v => windowY = v),
                "window_width" => TryInt(value, v => windowWidth = Math.Clamp(v, MinWidth, MaxSize)),
                "window_height" => TryInt(value, v => windowHeight = Math.Clamp(v, MinHeight, MaxSize)),
                "music_volume" => TryFloat(value, v => musicVolume = Volume(v)),
                "effects_volume" => TryFloat(value, v => effectsVolume = Volume(v)),
                "reduced_motion" => TryBool(value, v => reducedMotion = v),
                // Keys from a later version are kept out of the way, not treated as damage.
                _ => true,
            };
        }
        // A window placed only half (one coordinate) cannot be restored.
        if (windowX.HasValue != windowY.HasValue) { windowX = null; windowY = null; clean = false; }
        return clean;
    }

    static bool TryBool(string s, Action<bool> set)
    {
        if (s is "1" or "true") set(true);
        else if (s is "0" or "false") set(false);
        else return false;
        return true;
    }

    static bool TryInt(string s, Action<int> set)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return false;
        set(v);
        return true;
    }

    static bool TryFloat(string s, Action<float> set)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) return false;
        set(v);
        return true;
    }

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Replaces the file whole through the one stored-file writer; false (and a log line) on failure.</summary>
    public bool Save()
    {
        try
        {
            if (refusal != null) throw new IOException(refusal);
            StoredFile.Write(path, Utf8.GetBytes(Format()));
        }
        catch (IOException e)
        {
            Debug.LogWarning("Desktop settings could not be saved to " + path + ": " + e.Message);
            return false;
        }
        isDirty = false;
        return true;
    }

    public bool SaveIfDirty() => !isDirty || Save();

    string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# DeepDive desktop settings\n");
        sb.Append("fullscreen=").Append(fullscreen ? "1" : "0").Append('\n');
        if (windowX.HasValue && windowY.HasValue)
        {
            sb.Append("window_x=").Append(windowX.Value.ToString(c)).Append('\n');
            sb.Append("window_y=").Append(windowY.Value.ToString(c)).Append('\n');
        }
        sb.Append("window_width=").Append(windowWidth.ToString(c)).Append('\n');
        sb.Append("window_height=").Append(windowHeight.ToString(c)).Append('\n');
        sb.Append("music_volume=").Append(musicVolume.ToString("R", c)).Append('\n');
        sb.Append("effects_volume=").Append(effectsVolume.ToString("R", c)).Append('\n');
        sb.Append("reduced_motion=").Append(reducedMotion ? "1" : "0").Append('\n');
        return sb.ToString();
    }

    public void SetFullscreen(bool on)
    {
        if (fullscreen == on) return;
        fullscreen = on;
        Changed();
    }

    /// <summary>F11.</summary>
    public void ToggleFullscreen() => SetFullscreen(!fullscreen);

    /// <summary>The windowed geometry as the host sees it; kept for the next launch, raises no event.</summary>
    public void SetWindow(int x, int y, int width, int height)
    {
        width = Math.Clamp(width, MinWidth, MaxSize);
        height = Math.Clamp(height, MinHeight, MaxSize);
        if (windowX == x && windowY == y && windowWidth == width && windowHeight == height) return;
        windowX = x;
        windowY = y;
        windowWidth = width;
        windowHeight = height;
        isDirty = true;
    }

    public void SetMusicVolume(float v)
    {
        v = Volume(v);
        if (musicVolume == v) return;
        musicVolume = v;
        ApplyVolumes(GameMixer);
        Changed();
    }

    public void SetEffectsVolume(float v)
    {
        v = Volume(v);
        if (effectsVolume == v) return;
        effectsVolume = v;
        ApplyVolumes(GameMixer);
        Changed();
    }

    public void SetReducedMotion(bool on)
    {
        if (reducedMotion == on) return;
        reducedMotion = on;
        CameraShaker.allowed = !on;
        Changed();
    }

    void Changed()
    {
        isDirty = true;
        changed.Invoke();
    }

    /// <summary>Puts the game-side values in force: camera shake and the two volumes (the host does the window).</summary>
    public void Apply()
    {
        CameraShaker.allowed = !reducedMotion;
        ApplyVolumes(GameMixer);
    }

    /// <summary>The music group's level: silent when muted (a mute always wins), else the slider's level.</summary>
    public float MusicDecibels(bool muted) => muted ? AudioMixer.SilenceDb : SliderDecibels(musicVolume);

    public float EffectsDecibels(bool muted) => muted ? AudioMixer.SilenceDb : SliderDecibels(effectsVolume);

    // Squared, so the slider's middle sounds like half as loud rather than barely quieter.
    static float SliderDecibels(float v) => AudioMixer.GainToDb(v * v);

    /// <summary>For the volume controller: the level to give "MusicVolume" for this mute state.</summary>
    public static float MusicVolumeDb(bool muted) =>
        current?.MusicDecibels(muted) ?? (muted ? AudioMixer.SilenceDb : 0f);

    /// <summary>For the volume controller: the level to give "SFXVolume" for this mute state.</summary>
    public static float SFXVolumeDb(bool muted) =>
        current?.EffectsDecibels(muted) ?? (muted ? AudioMixer.SilenceDb : 0f);

    // The volume controller's mixer when the scene has one, the engine's otherwise.
    static AudioMixer? GameMixer => VolumeController.script?.mixer ?? AudioEngine.mixer;

    /// <summary>Sets both groups from the sliders and the stored mute choices (read, never written).</summary>
    public void ApplyVolumes(AudioMixer? mixer)
    {
        if (mixer == null) return;
        mixer.SetFloat(AudioMixer.MusicVolume, MusicDecibels(Prefs.GetInt(StoredKeys.MusicMute, 0) == 1));
        mixer.SetFloat(AudioMixer.SFXVolume, EffectsDecibels(Prefs.GetInt(StoredKeys.SfxMute, 0) == 1));
    }

    internal static void ResetStatics() => current = null;
}
