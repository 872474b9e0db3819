using DeepDive.Platform.Audio;

namespace DeepDive.Sound;

/// <summary>Every sound of the game, made by code once at start-up: the effects by name, and the music loop.</summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;
    /// <summary>
    /// About 0.5 of full scale, twice the amplitude of the music's -12 dB peak.
    /// </summary>
    public const float EffectPeakDb = -6f;

    public const string WaterIn = "waterIn";
    public const string WaterOut = "waterOut";
    public const string Pickup = "pickup";
    public const string Hit = "hit";
    public const string SharkBite = "sharkBite";
    public const string Button = "button";
    public const string Curtain = "curtain";
    public const string LowOxygen = "lowOxygen";

    readonly Dictionary<string, AudioClip> _effects = new();

    /// <summary>
    /// Kept out of the dictionary, so Get does not find it under MusicLoop.Name.
    /// </summary>
    public AudioClip Music { get; }
    public IReadOnlyCollection<AudioClip> Effects => _effects.Values;

    SoundBank(bool musicLater)
    {
        Add(WaterIn, SoundEffects.WaterIn(SampleRate));
        Add(WaterOut, SoundEffects.WaterOut(SampleRate));
        Add(Pickup, SoundEffects.Pickup(SampleRate));
        Add(Hit, SoundEffects.Hit(SampleRate));
        Add(SharkBite, SoundEffects.SharkBite(SampleRate));
        Add(Button, SoundEffects.Button(SampleRate));
        Add(Curtain, SoundEffects.Curtain(SampleRate));
        Add(LowOxygen, SoundEffects.LowOxygen(SampleRate));
        Music = musicLater ? MusicLoop.Unmade(SampleRate) : MusicLoop.Build(SampleRate);
    }

    public static SoundBank Build() => new(musicLater: false);

    /// <summary>The effects made, and the music's clip at its length but silent until <see cref="MakeMusic"/> renders it
    /// (about 100 ms of one core, the most of the sounds: a start does it after its first frame).</summary>
    public static SoundBank Start() => new(musicLater: true);

    /// <summary>Renders the music into its clip, unless its samples were let go (nothing would play them).</summary>
    public void MakeMusic()
    {
        if (Music.hasSamples && !Music.filled) MusicLoop.Render(Music);
    }

    /// <summary>The effect called <paramref name="name"/>; throws when there is none.</summary>
    public AudioClip Get(string name) =>
        _effects.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound '{name}'");

    /// <summary>
    /// For an unknown name clip is null despite its type, so check the result first.
    /// </summary>
    public bool TryGet(string name, out AudioClip clip) => _effects.TryGetValue(name, out clip!);

    /// <summary>
    /// Levels the caller's array in place before wrapping it as a one-channel clip; a repeated name
    /// throws.
    /// </summary>
    void Add(string name, float[] mono)
    {
        Synth.NormalizePeak(mono, EffectPeakDb);
        _effects.Add(name, new AudioClip(name, SampleRate, 1, mono));
    }
}
