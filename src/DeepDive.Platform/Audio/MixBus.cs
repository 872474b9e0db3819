namespace DeepDive.Platform.Audio;

/// <summary>Sums voices into one float buffer and soft-limits the result so several sounds at once never clip.</summary>
public sealed class MixBus
{
    /// <summary>Below this level the limiter leaves the signal untouched.</summary>
    public const float Knee = 0.75f;

    readonly float[] _buffer;
    int _length;

    public int Channels { get; }
    public int CapacityFrames { get; }

    public MixBus(int channels, int capacityFrames)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (capacityFrames < 1) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        Channels = channels;
        CapacityFrames = capacityFrames;
        _buffer = new float[channels * capacityFrames];
    }

    /// <summary>The mix of the current block so far.</summary>
    public Span<float> Mix => _buffer.AsSpan(0, _length);

    /// <summary>Starts a block of <paramref name="frames"/> frames of silence.</summary>
    public void Begin(int frames)
    {
        if ((uint)frames > (uint)CapacityFrames) throw new ArgumentOutOfRangeException(nameof(frames));
        _length = frames * Channels;
        Array.Clear(_buffer, 0, _length);
    }

    /// <summary>Adds a voice (same layout as the bus) scaled by <paramref name="gain"/>; a shorter voice covers the start of the block.</summary>
    public void Add(ReadOnlySpan<float> voice, float gain)
    {
        int n = Math.Min(voice.Length, _length);
        var mix = _buffer.AsSpan(0, n);
        for (int i = 0; i < n; i++) mix[i] += voice[i] * gain;
    }

    /// <summary>Limits the block and copies it to <paramref name="output"/>.</summary>
    public void End(Span<float> output)
    {
        var mix = Mix;
        SoftLimit(mix);
        mix.CopyTo(output);
    }

    /// <summary>Leaves samples under the knee as they are and bends louder ones smoothly towards ±1, never past it.</summary>
    public static void SoftLimit(Span<float> samples)
    {
        const float room = 1f - Knee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a <= Knee) continue;
            // tanh has slope 1 at 0, so the curve joins the straight part without a corner.
            float y = Knee + room * MathF.Tanh((a - Knee) / room);
            samples[i] = x < 0 ? -y : y;
        }
    }
}
