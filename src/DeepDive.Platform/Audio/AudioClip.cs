namespace DeepDive.Platform.Audio;

/// <summary>A sound held as PCM in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public float[] samples { get; }

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.samples = samples;
    }

    public int frameCount => samples.Length / channels;
    public float length => (float)frameCount / sampleRate;
}
