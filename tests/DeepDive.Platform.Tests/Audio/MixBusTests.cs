/*
 * Checks the two halves of mixing: `SoftLimit` as a curve on its own, and MixBus summing voices
 * between `Begin` and `End`. `Begin` opens a block, `Add` sums scaled voices into `Mix` without
 * limiting, and `End` writes the bounded result to the output.
 */
using DeepDive.Platform.Audio;

namespace DeepDive.Platform.Tests.Audio;

public class MixBusTests
{
    [Fact]
    public void Soft_limit_is_bounded_monotonic_and_leaves_quiet_samples_alone()
    {
        var xs = new float[4001];
        // Covers -20 to 20 in steps of 0.01, far beyond full scale on both sides.
        for (int i = 0; i < xs.Length; i++) xs[i] = -20f + i * 0.01f;
        var ys = (float[])xs.Clone();
        MixBus.SoftLimit(ys);
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.InRange(ys[i], -1f, 1f);
            if (MathF.Abs(xs[i]) <= MixBus.Knee) Assert.Equal(xs[i], ys[i]);
            if (i > 0) Assert.True(ys[i] >= ys[i - 1]);
        }
        // The bend starts without a corner: just past the knee the curve still follows the input.
        float[] near = [MixBus.Knee + 0.01f];
        MixBus.SoftLimit(near);
        Assert.Equal(MixBus.Knee + 0.01f, near[0], 1e-3f);
    }

    [Fact]
    public void Loud_voices_sum_without_clipping()
    {
        var bus = new MixBus(2, 256);
        var voice = new float[512];
        for (int i = 0; i < voice.Length; i++) voice[i] = i % 2 == 0 ? 0.5f : -0.5f;
        var quiet = new float[100];
        Array.Fill(quiet, 0.1f);

        bus.Begin(256);
        for (int v = 0; v < 6; v++) bus.Add(voice, 1f);
        bus.Add(quiet, 1f); // shorter voice: only the start of the block
        // Six voices at 0.5 plus 0.1 give 3.1; index 200 is past the short voice, so 3 remains
        // there.
        Assert.Equal(3.1f, bus.Mix[0], 1e-5f);
        Assert.Equal(3f, bus.Mix[200], 1e-5f);

        var output = new float[512];
        bus.End(output);
        foreach (float s in output) Assert.InRange(s, -1f, 1f);
        Assert.True(output[200] > 0.9f, "a loud mix stays loud");

        bus.Begin(256);
        bus.Add(quiet, 0.5f);
        bus.End(output);
        Assert.Equal(0.05f, output[0], 1e-6f);
        // Would be non-zero if `Begin` had left the previous block's sum in place.
        Assert.Equal(0f, output[300]);
    }
}
