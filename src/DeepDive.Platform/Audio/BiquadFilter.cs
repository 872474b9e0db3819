namespace DeepDive.Platform.Audio;

/// <summary>Second-order low- or high-pass filter (RBJ cookbook) run in place on interleaved PCM, with per-channel state.</summary>
public sealed class BiquadFilter
{
    public const float MinCutoff = 10f;
    public const float MaxCutoffRatio = 0.45f;
    public const float DefaultQ = 0.7071f;
    public const int MaxChannels = 8;

    readonly double[] _x1 = new double[MaxChannels], _x2 = new double[MaxChannels];
    readonly double[] _y1 = new double[MaxChannels], _y2 = new double[MaxChannels];

    // Coefficients in use and the ones the next block glides to; a line between two stable
    // biquads stays stable (the stability triangle is convex), so the glide never blows up.
    double _b0, _b1, _b2, _a1, _a2;
    double _tb0, _tb1, _tb2, _ta1, _ta2;
    bool _pending;
    float _cutoff, _q;

    public BiquadType Type { get; }
    public int SampleRate { get; }

    public BiquadFilter(BiquadType type, int sampleRate, float cutoff, float q = DefaultQ)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Type = type;
        SampleRate = sampleRate;
        _cutoff = ClampCutoff(cutoff);
        _q = ClampQ(q);
        ComputeTarget();
        _b0 = _tb0; _b1 = _tb1; _b2 = _tb2; _a1 = _ta1; _a2 = _ta2;
        _pending = false;
    }

    /// <summary>Cut-off in Hz, kept within 10 Hz .. 0.45 × sample rate; a change glides in over the next processed block.</summary>
    public float Cutoff
    {
        get => _cutoff;
        set
        {
            float c = ClampCutoff(value);
            if (c == _cutoff) return;
            _cutoff = c;
            ComputeTarget();
        }
    }

    /// <summary>Resonance (Q); 0.7071 gives the flattest pass band.</summary>
    public float Q
    {
        get => _q;
        set
        {
            float q = ClampQ(value);
            if (q == _q) return;
            _q = q;
            ComputeTarget();
        }
    }

    /// <summary>Filters <paramref name="interleaved"/> in place; allocates nothing.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        if (channels is < 1 or > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = interleaved.Length / channels;
        if (frames == 0) return;

        double db0 = 0, db1 = 0, db2 = 0, da1 = 0, da2 = 0;
        if (_pending)
        {
            double inv = 1.0 / frames;
            db0 = (_tb0 - _b0) * inv; db1 = (_tb1 - _b1) * inv; db2 = (_tb2 - _b2) * inv;
            da1 = (_ta1 - _a1) * inv; da2 = (_ta2 - _a2) * inv;
        }

        for (int c = 0; c < channels; c++)
        {
            double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
            double x1 = _x1[c], x2 = _x2[c], y1 = _y1[c], y2 = _y2[c];
            for (int i = c, n = frames * channels; i < n; i += channels)
            {
                b0 += db0; b1 += db1; b2 += db2; a1 += da1; a2 += da2;
                double x = interleaved[i];
                double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                // Flush denormals so a silent tail does not slow the audio thread down.
                if (Math.Abs(y) < 1e-25) y = 0;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                interleaved[i] = (float)y;
            }
            _x1[c] = x1; _x2[c] = x2; _y1[c] = y1; _y2[c] = y2;
        }

        if (_pending)
        {
            _b0 = _tb0; _b1 = _tb1; _b2 = _tb2; _a1 = _ta1; _a2 = _ta2;
            _pending = false;
        }
    }

    /// <summary>Forgets the signal history (for a new stream); the settings stay.</summary>
    public void Reset()
    {
        Array.Clear(_x1); Array.Clear(_x2); Array.Clear(_y1); Array.Clear(_y2);
    }

    float ClampCutoff(float hz)
    {
        float max = MaxCutoffRatio * SampleRate;
        if (float.IsNaN(hz)) return max;
        return Math.Clamp(hz, MinCutoff, max);
    }

    static float ClampQ(float q) => float.IsNaN(q) ? DefaultQ : Math.Clamp(q, 0.1f, 30f);

    void ComputeTarget()
    {
        double w0 = 2 * Math.PI * _cutoff / SampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * _q);
        double a0 = 1 + alpha;
        double b0, b1;
        if (Type == BiquadType.LowPass) { b0 = (1 - cos) / 2; b1 = 1 - cos; }
        else { b0 = (1 + cos) / 2; b1 = -(1 + cos); }
        _tb0 = b0 / a0; _tb1 = b1 / a0; _tb2 = b0 / a0;
        _ta1 = -2 * cos / a0; _ta2 = (1 - alpha) / a0;
        _pending = true;
    }
}
