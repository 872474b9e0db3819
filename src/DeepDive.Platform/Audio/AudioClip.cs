namespace DeepDive.Platform.Audio;

/// <summary>A sound held as PCM in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int sampleRate { get; }
    public int channels { get; }
    float[]? _samples;
    readonly int _frameCount;

    /// <summary>The PCM the output reads; gone once <see cref="ReleaseSamples"/> let it go.</summary>
    public float[] samples => _samples ?? throw new InvalidOperationException($"clip '{name}' keeps no samples: they were released");
    public bool hasSamples => _samples != null;

    /// <param name="filledLater">The samples are written after the clip is made (then <see cref="MarkFilled"/>): until
    /// then it plays as silence.</param>
    public AudioClip(string name, int sampleRate, int channels, float[] samples, bool filledLater = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        _samples = samples;
        _frameCount = samples.Length / channels;
        _filled = !filledLater;
    }

    volatile bool _filled;

    /// <summary>Whether the samples are all written (a clip made to be filled later plays silence until then).</summary>
    public bool filled => _filled;

    public void MarkFilled() => _filled = true;

    /// <summary>Lets go of the PCM where no output reads it (a run without a window, which only counts the frames played);
    /// the length stays.</summary>
    public void ReleaseSamples() => _samples = null;

    public int frameCount => _frameCount;
    public float length => (float)frameCount / sampleRate;
}
