/*
 * Checks SoundBank's generated effects and music by measuring their samples: length, peak level,
 * edges, loudness over time and the loop seam. SoundBankFixture builds one bank, which xUnit
 * shares among the tests of the class, so a test must only read it. Building_is_deterministic
 * makes a second bank and compares it with the shared one, sample by sample. PeakDb supplies the
 * level for both the effect test and the music test.
 */
using DeepDive.Platform.Audio;
using DeepDive.Sound;

namespace DeepDive.Tests.Sound;

public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = SoundBank.Build();
}

public class SoundBankTests(SoundBankFixture fixture) : IClassFixture<SoundBankFixture>
{
    /// <summary>
    /// Level of the largest absolute sample in dB, with 1.0 as 0 dB: a peak of 0.5 gives about -6.
    /// Pure silence gives minus infinity, which lies outside the tested ranges, so a silent clip
    /// cannot pass.
    /// </summary>
    static float PeakDb(float[] s)
    {
        float peak = 0;
        foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
        return 20f * MathF.Log10(peak);
    }

    [Theory]
    [InlineData(SoundBank.WaterIn, 0.5f, 0.5f)]
    [InlineData(SoundBank.WaterOut, 0.3f, 1f)]
    [InlineData(SoundBank.Pickup, 0.2f, 0.6f)]
    [InlineData(SoundBank.Hit, 0.15f, 0.6f)]
    [InlineData(SoundBank.SharkBite, 0.2f, 0.6f)]
    [InlineData(SoundBank.Button, 0.03f, 0.15f)]
    [InlineData(SoundBank.Curtain, 0.4f, 1.5f)]
    [InlineData(SoundBank.LowOxygen, 0.2f, 0.6f)]
    public void Effect_is_short_levelled_and_click_free(string name, float minSeconds, float maxSeconds)
    {
        AudioClip clip = fixture.Bank.Get(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.sampleRate);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, minSeconds - 1e-3f, maxSeconds + 1e-3f);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(PeakDb(clip.samples), -7.5f, -4.5f);

        // Envelopes open from and close to silence: no instant jump at either end.
        var s = clip.samples;
        // Turns the dB figure back into an amplitude, so the edge limits scale with the clip. At
        // 44100 Hz the 11 opening samples last 0.25 ms and must stay under half the peak; the 44
        // closing ones last 1 ms and must stay under 2 %.
        float peak = MathF.Pow(10f, PeakDb(s) / 20f);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f);
        for (int i = 0; i < 11; i++) Assert.True(MathF.Abs(s[i]) < 0.5f * peak, $"start sample {i} = {s[i]}");
        for (int i = 1; i <= 44; i++) Assert.True(MathF.Abs(s[^i]) < 0.02f * peak, $"end sample -{i} = {s[^i]}");
    }

    [Fact]
    public void Unknown_effect_is_refused()
    {
        Assert.Equal(8, fixture.Bank.Effects.Count);
        Assert.False(fixture.Bank.TryGet("splash", out _));
        Assert.Throws<KeyNotFoundException>(() => fixture.Bank.Get("splash"));
    }

    [Fact]
    public void Music_is_a_whole_number_of_bars_and_levelled()
    {
        AudioClip music = fixture.Bank.Music;
        Assert.Equal(2, music.channels);
        Assert.Equal(44100, music.sampleRate);
        Assert.True(music.length >= 30f, $"{music.length} s");
        // Four beats at 90 a minute: 4 * 44100 * 60 / 90 = 117600 frames, without remainder. Whole
        // bars lasting at least 30 s therefore mean 12 or more, 32 s.
        int framesPerBar = 4 * 44100 * 60 / 90;
        Assert.Equal(0, music.frameCount % framesPerBar);
        Assert.All(music.samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(PeakDb(music.samples), -13.5f, -10.5f);

        // No hole anywhere: every second carries sound within 12 dB of the whole.
        var s = music.samples;
        double all = 0;
        foreach (float x in s) all += x * x;
        double meanSq = all / s.Length;
        for (int sec = 0; sec + 1 <= (int)music.length; sec++)
        {
            double sum = 0;
            // 88200 values are one second of interleaved stereo; a last partial second is not
            // measured. In power, 12 dB is a factor of about 16.
            for (int i = sec * 88200; i < (sec + 1) * 88200; i++) sum += s[i] * s[i];
            Assert.True(sum / 88200 > meanSq / 16, $"second {sec} is too quiet");
        }
    }

    [Fact]
    public void Music_loops_without_a_click()
    {
        var s = fixture.Bank.Music.samples;
        int n = s.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            // Frame k of the loop played twice in a row, so the seam sits in the middle of the window.
            float At(int k) => s[2 * ((k % n + n) % n) + c];
            float maxStep = 0, maxBend = 0;
            for (int k = -64; k < 64; k++)
            {
                // The bends at k = -1 and k = 0 take in samples from both sides of the seam, so
                // these two are kept out of the limits that the seam is judged by.
                if (k == -1 || k == 0) continue;
                maxStep = MathF.Max(maxStep, MathF.Abs(At(k + 1) - At(k)));
                maxBend = MathF.Max(maxBend, MathF.Abs(At(k + 1) - 2 * At(k) + At(k - 1)));
            }
            float seam = MathF.Abs(At(0) - At(-1));
            float bend = MathF.Max(MathF.Abs(At(0) - 2 * At(-1) + At(-2)), MathF.Abs(At(1) - 2 * At(0) + At(-1)));
            Assert.True(seam <= maxStep, $"channel {c}: seam step {seam} vs nearby steps up to {maxStep}");
            Assert.True(bend <= maxBend, $"channel {c}: seam bend {bend} vs nearby up to {maxBend}");
        }
    }

    [Fact]
    public void Building_is_deterministic()
    {
        var again = SoundBank.Build();
        foreach (var clip in fixture.Bank.Effects)
            Assert.Equal(clip.samples, again.Get(clip.name).samples);
        Assert.Equal(fixture.Bank.Music.samples, again.Music.samples);
    }
}
