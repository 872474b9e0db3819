namespace DeepDive.Platform.Audio;

/// <summary>Low-pass on its object's audio source; 22000 Hz is fully open.</summary>
public sealed class AudioLowPassFilter : AudioFilter
{
    internal override BiquadType type => BiquadType.LowPass;
    public override float cutoffFrequency { get; set; } = 22000f;
}
