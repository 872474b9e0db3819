namespace DeepDive.Platform.Audio;

/// <summary>Which response a <see cref="BiquadFilter"/> has.</summary>
public enum BiquadType
{
    LowPass,
    HighPass,
}
