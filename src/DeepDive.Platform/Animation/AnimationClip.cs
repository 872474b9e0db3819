namespace DeepDive.Platform.Animation;

/// <summary>A named, timed pose function for a clip player.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<float> sampler, Action? onEnd = null, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(sampler);
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.sampler = sampler;
        this.onEnd = onEnd;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Seconds; a clip of length 0 poses its end at once.</summary>
    public float length { get; }
    /// <summary>Poses the scene for normalised time 0..1.</summary>
    public Action<float> sampler { get; }
    /// <summary>Called once when the clip has played to its end (not when stopped or restarted).</summary>
    public Action? onEnd { get; }
    public bool loop { get; }
}
