using DeepDive.Platform.Core;

namespace DeepDive.Platform.Audio;

/// <summary>Plays clips into a mixer group; filters on the same object shape what it plays.</summary>
public sealed class AudioSource : Behaviour
{
    internal readonly List<AudioFilter> filters = new();
    internal Voice? mainVoice;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    /// <summary>Playback rate: 2 is an octave up and twice as fast; 0 or less holds the voice still.</summary>
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>The mixer group it feeds: "Music" or "SFX".</summary>
    public string outputGroup { get; set; } = AudioMixer.SFX;

    public bool isPlaying => mainVoice is { finished: false };
    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time => mainVoice == null || clip == null ? 0f : (float)(mainVoice.position / clip.sampleRate);

    protected override void OnEnable()
    {
        filters.Clear();
        gameObject.GetComponents(filters);
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>Plays <see cref="clip"/> from its start, replacing what the source was playing.</summary>
    public void Play()
    {
        Stop();
        if (clip == null) return;
        mainVoice = AudioEngine.Start(this, clip, 1f, loop);
    }

    /// <summary>Plays a clip once on top of whatever plays; the clip's own voice ends by itself.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        AudioEngine.Start(this, oneShot, volumeScale, false);
    }

    public void Stop()
    {
        if (mainVoice != null) { AudioEngine.Stop(mainVoice); mainVoice = null; }
    }
}
