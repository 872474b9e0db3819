namespace DeepDive.Platform.Audio;

/// <summary>One clip playing on a source. Pooled by the audio engine.</summary>
internal sealed class Voice
{
    public AudioSource? source;
    public AudioClip? clip;
    public double position; // in frames of the clip
    public float gain;
    public bool loop;
    public bool finished = true;
}
