namespace DeepDive.Platform.Audio;

/// <summary>High-pass on its object's audio source; 10 Hz is fully open.</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    internal override BiquadType type => BiquadType.HighPass;
    public override float cutoffFrequency { get; set; } = 10f;
}
