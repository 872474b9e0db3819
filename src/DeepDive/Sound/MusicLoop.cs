using System.Runtime.CompilerServices;
using DeepDive.Platform.Audio;

namespace DeepDive.Sound;

/// <summary>The background music: a seamless stereo loop in A minor, made once as PCM.</summary>
public static class MusicLoop
{
    public const string Name = "music";
    public const float Bpm = 90f;
    /// <summary>
    /// The eight half-beat steps of ArpPattern fill exactly one bar of four beats, so the two have
    /// to change together.
    /// </summary>
    public const int BeatsPerBar = 4;
    /// <summary>
    /// The bar number indexes Chords and Bass, so both tables need an entry for each bar.
    /// </summary>
    public const int Bars = 12;
    public const float PeakDb = -12f;

    // Am F C G | Am F C G | Dm Am F E: the E major leads back into the Am at the top of the loop.
    static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62],
        [57, 62, 65], [57, 60, 64], [53, 57, 60], [56, 59, 64],
    ];
    static readonly int[] Bass = [45, 41, 48, 43, 45, 41, 48, 43, 38, 45, 41, 40];

    // Arpeggio steps per eighth note: (chord tone, octave up).
    static readonly (int tone, int octave)[] ArpPattern = [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 0), (1, 0), (2, 0)];

    /// <summary>
    /// Pluck writes without a bounds check, so the tail must hold the last one: at 44100 Hz it
    /// starts 14700 frames before the loop's end and lasts about 30870, running some 16170 over,
    /// within the 176400 here.
    /// </summary>
    const float TailSeconds = 4f;

    public static int FramesPerBeat(int sampleRate) => (int)Math.Round(sampleRate * 60.0 / Bpm);

    /// <summary>
    /// Multiplies the already rounded beat, so the loop ends exactly on a bar line: 48 * 29400 =
    /// 1411200 frames, or 32 seconds at 44100 Hz.
    /// </summary>
    public static int LoopFrames(int sampleRate) => Bars * BeatsPerBar * FramesPerBeat(sampleRate);

    /// <summary>Renders the loop. Everything that rings past the end (pad releases, echoes) is folded back onto the start, so the seam is continuous.</summary>
    public static AudioClip Build(int sampleRate = SoundBank.SampleRate)
    {
        var clip = Unmade(sampleRate);
        Render(clip);
        return clip;
    }

    /// <summary>The loop's clip at its length, silent until <see cref="Render"/> fills it (a start plays it that late).</summary>
    public static AudioClip Unmade(int sampleRate = SoundBank.SampleRate) =>
        new(Name, sampleRate, 2, new float[LoopFrames(sampleRate) * 2], filledLater: true);

    /// <summary>Renders the loop into its clip (made by <see cref="Unmade"/>), which then plays it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(AudioClip clip)
    {
        int sr = clip.sampleRate;
        int beat = FramesPerBeat(sr);
        int loop = LoopFrames(sr);
        int total = loop + (int)(TailSeconds * sr);
        var left = new float[total];
        var right = new float[total];

        for (int bar = 0; bar < Bars; bar++)
        {
            int start = bar * BeatsPerBar * beat;
            int[] chord = Chords[bar];
            foreach (int note in chord) Pad(left, right, start, BeatsPerBar * beat, Synth.MidiToHz(note), 0.10f, sr);
            Pad(left, right, start, BeatsPerBar * beat, Synth.MidiToHz(Bass[bar]), 0.16f, sr);
            for (int step = 0; step < ArpPattern.Length; step++)
            {
                var (tone, octave) = ArpPattern[step];
                float pan = step % 2 == 0 ? 0.4f : 0.6f;
                Pluck(left, right, start + step * beat / 2, Synth.MidiToHz(chord[tone] + 12 + 12 * octave), pan, sr);
            }
        }

        Echoes(left, right, beat, sr);

        var noise = new Synth.Noise(97);
        for (int b = 0; b < Bars * BeatsPerBar; b++)
        {
            if (b % 2 == 0) Kick(left, right, b * beat, sr);
            for (int sixteenth = 0; sixteenth < 4; sixteenth++)
                Shaker(left, right, b * beat + sixteenth * beat / 4, sixteenth == 2 ? 0.09f : 0.05f, ref noise, sr);
        }

        var samples = clip.samples;
        for (int i = 0; i < total; i++)
        {
            int j = i % loop;
            samples[2 * j] += left[i];
            samples[2 * j + 1] += right[i];
        }
        Synth.NormalizePeak(samples, PeakDb);
        clip.MarkFilled();
    }

    // Warm pad: detuned saws, spread left and right, through two gentle low-pass stages.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pad(float[] left, float[] right, int start, int hold, float hz, float gain, int sr)
    {
        const float attack = 0.35f, release = 0.6f;
        // The release is added to the hold, so a chord fades out under the next bar's attack.
        float len = (float)hold / sr + release;
        int frames = (int)(len * sr);
        // One-pole low-pass coefficient for 900 Hz, about 0.12 at 44100 Hz: each stage moves that
        // share of the way to its input per sample.
        float a = 1f - MathF.Exp(-2f * MathF.PI * 900f / sr);
        float l1 = 0, l2 = 0, r1 = 0, r2 = 0;
        // Each side pairs a slightly flat saw with a slightly sharp one, in mirrored amounts. On a
        // 220 Hz note the pair beats about once a second (0.0045 * 220 = 0.99 Hz).
        float dl1 = hz * 0.997f / sr, dl2 = hz * 1.0015f / sr, dr1 = hz * 1.003f / sr, dr2 = hz * 0.9985f / sr;
        float pl1 = 0, pl2 = 0.3f, pr1 = 0.6f, pr2 = 0.9f;
        for (int i = 0; i < frames && start + i < left.Length; i++)
        {
            pl1 += dl1; pl2 += dl2; pr1 += dr1; pr2 += dr2;
            if (pl1 >= 1f) pl1 -= 1f;
            if (pl2 >= 1f) pl2 -= 1f;
            if (pr1 >= 1f) pr1 -= 1f;
            if (pr2 >= 1f) pr2 -= 1f;
            float env = gain * Synth.AttackRelease((float)i / sr, attack, release, len);
            // Phases stay in [0, 1), so each saw is 2p - 1 with no wrapping to do.
            l1 += a * (2f * (pl1 + 0.7f * pl2) - 1.7f - l1); l2 += a * (l1 - l2);
            r1 += a * (2f * (pr1 + 0.7f * pr2) - 1.7f - r1); r2 += a * (r1 - r2);
            left[start + i] += l2 * env;
            right[start + i] += r2 * env;
        }
    }

    // Soft pluck: a sine with overtones that die away faster than the note.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pluck(float[] left, float[] right, int start, float hz, float pan, int sr)
    {
        const float len = 0.7f, gain = 0.16f;
        int frames = (int)(len * sr);
        float gl = gain * (1f - pan), gr = gain * pan;
        // Exponential decays kept as per-sample factors instead of an Exp per sample.
        float d1 = MathF.Exp(-5f / sr), d2 = MathF.Exp(-12f / sr), d3 = MathF.Exp(-20f / sr);
        // The overtones are also multiplied by e1 below, so they fall as exp(-17t) and exp(-25t)
        // against exp(-5t) for the fundamental.
        float e1 = 1f, e2 = 1f, e3 = 1f;
        for (int i = 0; i < frames; i++, e1 *= d1, e2 *= d2, e3 *= d3)
        {
            float t = (float)i / sr, p = hz * t;
            float x = (Synth.Sine(p) + 0.35f * e2 * Synth.Sine(2f * p) + 0.15f * e3 * Synth.Sine(3f * p))
                      * e1 * Synth.AttackRelease(t, 0.003f, 0.1f, len);
            left[start + i] += x * gl;
            right[start + i] += x * gr;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Kick(float[] left, float[] right, int start, int sr)
    {
        const float len = 0.35f, gain = 0.35f;
        int frames = (int)(len * sr);
        float phase = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / sr;
            // Phase is accumulated because the pitch keeps falling, from 115 Hz at the hit to
            // about 48 Hz after 0.1 s; multiplying the current frequency by t would give a
            // different sweep.
            phase += (45f + 70f * MathF.Exp(-30f * t)) / sr;
            float x = gain * Synth.Sine(phase) * MathF.Exp(-9f * t) * Synth.AttackRelease(t, 0.0015f, 0.05f, len);
            left[start + i] += x;
            right[start + i] += x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shaker(float[] left, float[] right, int start, float gain, ref Synth.Noise noise, int sr)
    {
        const float len = 0.06f;
        int frames = (int)(len * sr);
        // A new filter for each hit starts from rest, so no ringing carries over from the hit
        // before.
        var svf = new Synth.Svf();
        svf.Set(6000f, 0.7f, sr);
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / sr;
            svf.Process(noise.Next());
            float x = gain * svf.High * MathF.Exp(-70f * t) * Synth.AttackRelease(t, 0.002f, 0.02f, len);
            left[start + i] += 0.4f * x;
            right[start + i] += 0.6f * x;
        }
    }

    // A little space on the tonal parts: a damped ping-pong echo on the dotted eighth plus a few short combs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Echoes(float[] left, float[] right, int beat, int sr)
    {
        const float echoFeedback = 0.4f, echoMix = 0.3f, combFeedback = 0.78f, combMix = 0.18f, damp = 0.35f;
        int echoLen = beat * 3 / 4;
        var echoL = new float[echoLen];
        var echoR = new float[echoLen];
        float dampL = 0, dampR = 0;
        int echoPos = 0;

        // Delays in frames at 44100 Hz, about 25 to 31 ms, scaled below so they last as long at
        // other rates. Their unequal lengths spread the repeats out.
        Span<int> combLen = [1116, 1188, 1277, 1356];
        var combs = new float[4][];
        Span<int> combPos = stackalloc int[4];
        Span<float> combDamp = stackalloc float[4];
        for (int c = 0; c < 4; c++) combs[c] = new float[combLen[c] * sr / 44100];

        for (int i = 0; i < left.Length; i++)
        {
            float inL = left[i], inR = right[i], mono = 0.5f * (inL + inR);

            float outL = echoL[echoPos], outR = echoR[echoPos];
            dampL += damp * (outL - dampL);
            dampR += damp * (outR - dampR);
            // Input enters only the left line and each line feeds the other. With a half-second
            // delay, a note returns left after 0.5 s, right after 1 s at 0.4 and left after 1.5 s
            // at 0.16, before damping and mixing. Each slot is read before it is overwritten,
            // which makes the delay one full buffer.
            echoL[echoPos] = mono + echoFeedback * dampR;
            echoR[echoPos] = echoFeedback * dampL;
            if (++echoPos == echoLen) echoPos = 0;

            float roomL = 0, roomR = 0;
            for (int c = 0; c < 4; c++)
            {
                var buf = combs[c];
                float y = buf[combPos[c]];
                combDamp[c] += damp * (y - combDamp[c]);
                buf[combPos[c]] = mono + combFeedback * combDamp[c];
                if (++combPos[c] == buf.Length) combPos[c] = 0;
                // Even combs go left and odd ones right, so the mono input comes back different on
                // each side.
                if ((c & 1) == 0) roomL += y; else roomR += y;
            }

            left[i] = inL + echoMix * outL + combMix * roomL;
            right[i] = inR + echoMix * outR + combMix * roomR;
        }
    }
}
