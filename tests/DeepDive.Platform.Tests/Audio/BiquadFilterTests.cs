/*
 * Measures BiquadFilter by feeding it generated sound and looking at the samples it leaves in the
 * buffer. `GainDb` turns a sine into a level change for the frequency response test; the other
 * tests check channel separation, extreme settings, and a moving cut-off. Buffers are interleaved
 * stereo, and `Process` overwrites them in place, so anything needed from the input must be copied
 * first.
 */
using DeepDive.Platform.Audio;

namespace DeepDive.Platform.Tests.Audio;

public class BiquadFilterTests
{
    const int Rate = 44100;

    // Level change in dB of a stereo sine after the filter has settled (the first half is skipped).
    static float GainDb(BiquadFilter filter, float toneHz)
    {
        // Half a second is 22050 frames, or 44100 interleaved samples.
        const int frames = Rate / 2;
        var buf = new float[frames * 2];
        for (int i = 0; i < frames; i++)
            buf[2 * i] = buf[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * toneHz * i / Rate);
        var input = (float[])buf.Clone();
        filter.Process(buf, 2);
        double inSq = 0, outSq = 0;
        // Starting at index `frames` skips half of the interleaved buffer, which is the first
        // quarter second. The ratio is one of power, hence 10 and not 20 before the logarithm.
        for (int i = frames; i < buf.Length; i++) { inSq += input[i] * input[i]; outSq += buf[i] * buf[i]; }
        return (float)(10 * Math.Log10(outSq / inSq));
    }

    /// <summary>
    /// A second-order filter falls by about 40 dB per decade, so a 5000 Hz tone through a 500 Hz
    /// low-pass lies well below the -20 dB limit.
    /// </summary>
    [Theory]
    [InlineData(BiquadType.LowPass, 500f, 5000f, -100f, -20f)]
    [InlineData(BiquadType.LowPass, 500f, 100f, -1f, 1f)]
    [InlineData(BiquadType.HighPass, 1500f, 100f, -100f, -20f)]
    [InlineData(BiquadType.HighPass, 1500f, 10000f, -1f, 1f)]
    // The open settings pass the audible band practically untouched.
    [InlineData(BiquadType.LowPass, 22000f, 8000f, -0.2f, 0.2f)]
    [InlineData(BiquadType.LowPass, 22000f, 200f, -0.05f, 0.05f)]
    [InlineData(BiquadType.HighPass, 10f, 60f, -0.2f, 0.2f)]
    [InlineData(BiquadType.HighPass, 10f, 2000f, -0.05f, 0.05f)]
    public void Sine_response(BiquadType type, float cutoff, float tone, float minDb, float maxDb)
    {
        float db = GainDb(new BiquadFilter(type, Rate, cutoff), tone);
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void Channels_keep_their_own_state()
    {
        var filter = new BiquadFilter(BiquadType.LowPass, Rate, 1000f);
        var buf = new float[2000];
        for (int i = 0; i < buf.Length; i += 2) buf[i] = 1f; // left only
        filter.Process(buf, 2);
        for (int i = 1; i < buf.Length; i += 2) Assert.Equal(0f, buf[i]);
        // A constant input passes a low-pass at gain 1, so the last left sample must have settled
        // near 1 while the right channel stays exactly 0.
        Assert.InRange(buf[^2], 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(-5f, 0.001f)]
    [InlineData(0f, 0f)]
    [InlineData(1e9f, 100f)]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, -1f)]
    public void Extreme_settings_stay_finite(float cutoff, float q)
    {
        foreach (var type in new[] { BiquadType.LowPass, BiquadType.HighPass })
        {
            var filter = new BiquadFilter(type, Rate, cutoff, q);
            // NaN and infinite cut-offs must also end up inside the allowed range.
            Assert.InRange(filter.Cutoff, BiquadFilter.MinCutoff, BiquadFilter.MaxCutoffRatio * Rate);
            var rng = new Random(1);
            var buf = new float[8192];
            for (int block = 0; block < 20; block++)
            {
                for (int i = 0; i < buf.Length; i++) buf[i] = (float)(rng.NextDouble() * 2 - 1);
                filter.Process(buf, 2);
                // Set after the block, so the next block starts with the old filter state and the
                // opposite limit.
                filter.Cutoff = block % 2 == 0 ? 0f : 1e9f; // slam between the limits
                foreach (float s in buf) Assert.True(float.IsFinite(s));
            }
        }
    }

    [Fact]
    public void Cutoff_glide_is_continuous_and_allocation_free()
    {
        // A steady tone while the cut-off sweeps down block by block, as the menus do to the music.
        var filter = new BiquadFilter(BiquadType.LowPass, Rate, 22000f);
        var block = new float[512 * 2];
        // `t` runs on across blocks, which keeps the tone free of jumps of its own.
        int t = 0;
        float prev = 0, maxStep = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < 100; b++)
        {
            for (int i = 0; i < 512; i++, t++)
                block[2 * i] = block[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 300f * t / Rate);
            filter.Process(block, 2);
            // `prev` also survives the block change, so a jump at the seam, where the cut-off has
            // just moved, is caught.
            for (int i = 0; i < block.Length; i += 2) { maxStep = MathF.Max(maxStep, MathF.Abs(block[i] - prev)); prev = block[i]; }
            // Closes a fifth of the remaining gap per block: from 10000 Hz the next value is 8800
            // Hz.
            filter.Cutoff += (4000f - filter.Cutoff) * 0.2f;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A 300 Hz sine at 0.5 moves at most about 0.021 per sample; a click would be far larger.
        Assert.True(maxStep < 0.03f, $"largest step {maxStep}");
    }
}
