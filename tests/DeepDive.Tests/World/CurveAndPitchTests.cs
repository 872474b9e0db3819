/*
 * Tests AnimationCurve evaluation at, between and beyond its keys, and the effect of
 * AudioSource.pitch on how fast a clip is used up. The curve tests need no scene; the pitch test
 * resets the statics, creates one and renders audio directly.
 */
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;

namespace DeepDive.Tests.World;

public class CurveAndPitchTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 0.5f)]
    [InlineData(7f, 0.5f)]
    public void A_linear_curve_runs_straight_between_keys_and_holds_its_ends(float t, float expected)
    {
        // The keys are given out of order, so the curve has to sort them by time. At 0.75, halfway
        // from (0.5, 1) to (1, 0.5), the value is 0.75.
        var curve = AnimationCurve.Linear((1f, 0.5f), (0f, 0f), (0.5f, 1f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void A_smooth_curve_passes_its_keys_with_flat_ends_and_no_overshoot_between_two()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.True(curve.Evaluate(0.05f) < 0.05f); // eases in
        float last = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f) { float v = curve.Evaluate(t); Assert.True(v >= last); last = v; }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    public void A_source_pitch_plays_its_clip_faster(float pitch, bool stillPlaying)
    {
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.clip = new AudioClip("tone", AudioEngine.SampleRate, 1, new float[AudioEngine.SampleRate]);
        source.pitch = pitch;
        source.Play();
        // Renders half a second plus 10 frames in stereo. Pitch 1 uses about half of the
        // one-second clip; pitch 2 uses a second plus 20 frames and so runs past its end.
        AudioEngine.Render(new float[(AudioEngine.SampleRate / 2 + 10) * 2], AudioEngine.SampleRate / 2 + 10);
        Assert.Equal(stillPlaying, source.isPlaying);
    }
}
