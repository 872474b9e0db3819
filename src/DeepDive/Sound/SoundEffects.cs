namespace DeepDive.Sound;

/// <summary>The recipes of the short effects, each rendered as mono PCM and levelled to the effects' peak.</summary>
internal static class SoundEffects
{
    /// <summary>Dive splash: a burst of noise whose filter and "plop" both fall in pitch.</summary>
    public static float[] WaterIn(int sr)
    {
        const float len = 0.5f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(11);
        var svf = new Synth.Svf();
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr, u = t / len;
            svf.Set(3500f * MathF.Pow(0.08f, u), 1.2f, sr);
            float splash = svf.Process(noise.Next());
            phase += (120f + 900f * MathF.Exp(-6f * u)) / sr;
            float plop = Synth.Sine(phase) * MathF.Exp(-9f * t);
            s[i] = (0.8f * splash + 0.5f * plop) * MathF.Exp(-5f * t) * Synth.AttackRelease(t, 0.004f, 0.08f, len);
        }
        return s;
    }

    /// <summary>Surfacing: a run of little bubbles, each chirping upwards, on a sweep that rises.</summary>
    public static float[] WaterOut(int sr)
    {
        const float len = 0.6f, bubble = 0.05f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(23);
        var svf = new Synth.Svf();
        float phase = 0, detune = 1f;
        int lastBubble = -1;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr, u = t / len;
            float sweep = 250f * MathF.Pow(2f, 2.2f * u);
            int b = (int)(t / bubble);
            if (b != lastBubble) { lastBubble = b; detune = 0.8f + 0.4f * (noise.Next() * 0.5f + 0.5f); }
            float tau = (t - b * bubble) / bubble;
            phase += sweep * detune * (1f + 1.5f * tau) / sr;
            // Each bubble fades in and out, so the pitch jump between bubbles falls in silence.
            float pop = Synth.Sine(phase) * Synth.Sine(0.5f * tau);
            svf.Set(sweep * 2f, 2f, sr);
            svf.Process(noise.Next());
            s[i] = (0.8f * pop + 0.25f * svf.Band) * Synth.AttackRelease(t, 0.02f, 0.1f, len);
        }
        return s;
    }

    /// <summary>Pickup: two bright bell notes, the second a fifth above.</summary>
    public static float[] Pickup(int sr)
    {
        const float len = 0.4f, second = 0.09f;
        var s = new float[(int)(len * sr)];
        float f1 = Synth.MidiToHz(88), f2 = Synth.MidiToHz(95);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float x = Chime(t, f1);
            if (t >= second) x += Chime(t - second, f2);
            s[i] = x * Synth.AttackRelease(t, 0.002f, 0.05f, len);
        }
        return s;

        static float Chime(float t, float f) =>
            (Synth.Sine(f * t) + 0.3f * Synth.Sine(2f * f * t) + 0.12f * Synth.Sine(2.76f * f * t) * MathF.Exp(-20f * t))
            * MathF.Exp(-8f * t) * MathF.Min(1f, t / 0.002f);
    }

    /// <summary>Hit: a low thud dropping in pitch, with a short crack of noise on top.</summary>
    public static float[] Hit(int sr)
    {
        const float len = 0.35f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(37);
        var svf = new Synth.Svf();
        svf.Set(2000f, 0.7f, sr);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            phase += (50f + 90f * MathF.Exp(-25f * t)) / sr;
            float thud = Synth.Sine(phase) * MathF.Exp(-10f * t);
            svf.Process(noise.Next());
            float crack = svf.High * MathF.Exp(-120f * t);
            s[i] = (thud + 0.5f * crack) * Synth.AttackRelease(t, 0.002f, 0.06f, len);
        }
        return s;
    }

    /// <summary>Shark bite: two quick snaps.</summary>
    public static float[] SharkBite(int sr)
    {
        const float len = 0.35f, second = 0.13f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(41);
        var svf = new Synth.Svf();
        svf.Set(2500f, 1.5f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float tau = t >= second ? t - second : t;
            svf.Process(noise.Next());
            float snap = (svf.Band * MathF.Exp(-60f * tau) + 0.6f * Synth.Sine(180f * tau) * MathF.Exp(-35f * tau))
                         * MathF.Min(1f, tau / 0.001f);
            s[i] = snap * Synth.AttackRelease(t, 0.001f, 0.05f, len);
        }
        return s;
    }

    /// <summary>Button: a soft, short click.</summary>
    public static float[] Button(int sr)
    {
        const float len = 0.08f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(53);
        var svf = new Synth.Svf();
        svf.Set(3000f, 0.7f, sr);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            float tick = svf.Process(noise.Next()) * MathF.Exp(-150f * t);
            s[i] = (Synth.Sine(1400f * t) * MathF.Exp(-70f * t) + 0.3f * tick) * Synth.AttackRelease(t, 0.001f, 0.02f, len);
        }
        return s;
    }

    /// <summary>Curtain: a whoosh, noise through a band that rises and falls.</summary>
    public static float[] Curtain(int sr)
    {
        const float len = 0.9f;
        var s = new float[(int)(len * sr)];
        var noise = new Synth.Noise(67);
        var svf = new Synth.Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr, u = t / len;
            float hump = Synth.Sine(0.5f * u); // sin(pi u)
            svf.Set(300f + 2200f * hump * hump * (1f - 0.4f * u), 1f, sr);
            float low = svf.Process(noise.Next());
            s[i] = (svf.Band + 0.4f * low) * hump * MathF.Sqrt(hump) * Synth.AttackRelease(t, 0.01f, 0.05f, len);
        }
        return s;
    }

    /// <summary>Low oxygen: two soft beeps falling a minor third, a warning that does not startle.</summary>
    public static float[] LowOxygen(int sr)
    {
        const float len = 0.42f, beep = 0.15f, gap = 0.2f;
        var s = new float[(int)(len * sr)];
        float f1 = Synth.MidiToHz(81), f2 = Synth.MidiToHz(78);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sr;
            bool second = t >= gap;
            float local = second ? t - gap : t;
            float f = second ? f2 : f1;
            float env = Synth.AttackRelease(local, 0.008f, 0.06f, beep);
            s[i] = (Synth.Sine(f * t) + 0.25f * Synth.Sine(2f * f * t)) * env * Synth.AttackRelease(t, 0.002f, 0.02f, len);
        }
        return s;
    }
}
