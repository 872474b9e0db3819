using DeepDive.Platform.Core;

namespace DeepDive.Platform.Audio;

/// <summary>A filter on the audio source of the same object; the mixer runs it on that source's samples.</summary>
public abstract class AudioFilter : Behaviour
{
    BiquadFilter? _filter;

    internal abstract BiquadType type { get; }
    public abstract float cutoffFrequency { get; set; }
    public float lowpassResonanceQ { get; set; } = BiquadFilter.DefaultQ;

    internal void Process(Span<float> interleaved, int channels, int sampleRate)
    {
        _filter ??= new BiquadFilter(type, sampleRate, cutoffFrequency, lowpassResonanceQ);
        _filter.Cutoff = cutoffFrequency;
        _filter.Process(interleaved, channels);
    }
}
