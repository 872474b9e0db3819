namespace DeepDive.Platform.Audio;

/// <summary>Mixer groups Master / Music / SFX with volumes in decibels, reached through named exposed parameters.</summary>
public sealed class AudioMixer
{
    public const string Master = "Master";
    public const string Music = "Music";
    public const string SFX = "SFX";
    /// <summary>A video's own soundtrack: outside Master, so muting the game for a trailer leaves the trailer audible.</summary>
    public const string Video = "Video";

    /// <summary>The exposed volume parameters every mixer starts with, in decibels.</summary>
    public const string MasterVolume = "MasterVolume", MusicVolume = "MusicVolume", SFXVolume = "SFXVolume";

    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDb = -80f;

    sealed class Group(string? parent)
    {
        public readonly string? parent = parent;
        public float volumeDb;
    }

    readonly Dictionary<string, Group> _groups = new()
    {
        [Master] = new Group(null),
        [Music] = new Group(Master),
        [SFX] = new Group(Master),
        [Video] = new Group(null),
    };
    readonly Dictionary<string, string> _parameters = new();

    /// <summary>A mixer with the usual parameters "MasterVolume", "MusicVolume" and "SFXVolume" already exposed.</summary>
    public AudioMixer()
    {
        ExposeParameter(MasterVolume, Master);
        ExposeParameter(MusicVolume, Music);
        ExposeParameter(SFXVolume, SFX);
    }

    /// <summary>Makes <paramref name="name"/> drive the volume of <paramref name="group"/> (replacing any earlier mapping).</summary>
    public void ExposeParameter(string name, string group)
    {
        if (!_groups.ContainsKey(group)) throw new ArgumentException($"no mixer group '{group}'", nameof(group));
        _parameters[name] = group;
    }

    /// <summary>Sets an exposed parameter; false when no parameter of that name is exposed.</summary>
    public bool SetFloat(string name, float dB)
    {
        if (!_parameters.TryGetValue(name, out var group)) return false;
        _groups[group].volumeDb = float.IsNaN(dB) ? SilenceDb : dB;
        return true;
    }

    public bool GetFloat(string name, out float dB)
    {
        if (!_parameters.TryGetValue(name, out var group)) { dB = 0; return false; }
        dB = _groups[group].volumeDb;
        return true;
    }

    /// <summary>The group's own gain times that of every group it routes into.</summary>
    public float GetLinearGain(string group)
    {
        if (!_groups.TryGetValue(group, out var g)) throw new ArgumentException($"no mixer group '{group}'", nameof(group));
        float gain = DbToGain(g.volumeDb);
        while (g.parent is not null && gain > 0)
        {
            g = _groups[g.parent];
            gain *= DbToGain(g.volumeDb);
        }
        return gain;
    }

    public static float DbToGain(float dB) => dB <= SilenceDb ? 0f : MathF.Pow(10f, dB / 20f);

    public static float GainToDb(float gain) => gain <= 0f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}
