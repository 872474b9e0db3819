using System.Runtime.CompilerServices;

namespace DeepDive.Sound;

/// <summary>Small building blocks for the sound recipes: table sine, seeded noise, envelopes, a filter, peak levels.</summary>
internal static class Synth
{
    const int TableSize = 4096;
    static readonly float[] SineTable = MakeSineTable();

    static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (any value; only the fraction counts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float cycles)
    {
        float p = (cycles - MathF.Floor(cycles)) * TableSize;
        int i = (int)p;
        if (i >= TableSize) i = TableSize - 1;
        float f = p - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Linear attack, hold, linear release to exactly zero at <paramref name="length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float AttackRelease(float t, float attack, float release, float length)
    {
        if (t <= 0f || t >= length) return 0f;
        float a = t < attack ? t / attack : 1f;
        float r = length - t < release ? (length - t) / release : 1f;
        return a * r;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Scales the samples so the loudest one sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizePeak(Span<float> samples, float peakDb)
    {
        float peak = Peak(samples);
        if (peak <= 0f) return;
        float k = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Seeded xorshift noise, so every build of a sound is the same.</summary>
    public struct Noise(uint seed)
    {
        uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>White noise in [-1, 1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            uint x = _state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / (1 << 24)) - 1f;
        }
    }

    /// <summary>State-variable filter (trapezoidal), stable while its cut-off moves every sample.</summary>
    public struct Svf
    {
        float _ic1, _ic2, _a1, _a2, _a3, _k;

        public float Band, High;

        public void Set(float cutoffHz, float q, int sampleRate)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10f, 0.45f * sampleRate) / sampleRate);
            _k = 1f / q;
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        /// <summary>Feeds one sample; returns the low-pass output and leaves band and high in the fields.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float v3 = x - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            Band = v1;
            High = x - _k * v1 - v2;
            return v2;
        }
    }
}
