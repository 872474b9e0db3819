using DeepDive.Platform.Core;

namespace DeepDive.Platform.Audio;

/// <summary>The software mixer: every playing voice, through its source's filters and the mixer groups, into one stereo stream.</summary>
public static class AudioEngine
{
    public const int SampleRate = 44100;
    const int MaxBlock = 4096;
    /// <summary>Voices made up front: sounds overlapping in play take these instead of allocating.</summary>
    const int ReservedVoices = 32;

    static readonly List<Voice> _voices = new();
    static readonly Stack<Voice> _pool = new();
    static readonly float[] _voiceBuffer = new float[MaxBlock * 2];
    static MixBus _bus = new(2, MaxBlock);

    static AudioEngine() => Reserve();

    static void Reserve()
    {
        _voices.Capacity = Math.Max(_voices.Capacity, ReservedVoices);
        while (_pool.Count + _voices.Count < ReservedVoices) _pool.Push(new Voice());
    }

    public static AudioMixer mixer { get; private set; } = new();
    public static int playingVoices => _voices.Count;

    /// <summary>How many voices are playing <paramref name="clip"/> now.</summary>
    public static int VoicesOf(AudioClip clip)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].clip == clip) n++;
        return n;
    }
    /// <summary>True when a real output device is pulling the stream; otherwise voices advance on the clock.</summary>
    public static bool outputActive { get; set; }

    internal static Voice Start(AudioSource source, AudioClip clip, float gain, bool loop)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.source = source; v.clip = clip; v.position = 0; v.gain = gain; v.loop = loop; v.finished = false;
        _voices.Add(v);
        return v;
    }

    internal static void Stop(Voice v)
    {
        if (v.finished) return;
        v.finished = true;
        _voices.RemoveReference(v);
        v.source = null; v.clip = null;
        _pool.Push(v);
    }

    /// <summary>Without an output device, playback still moves on in real time so "is playing" stays truthful.</summary>
    public static void AdvanceSilently(float seconds)
    {
        if (outputActive) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.position += seconds * v.clip!.sampleRate;
            if (v.position >= v.clip.frameCount)
            {
                if (v.loop) v.position %= v.clip.frameCount;
                else Stop(v);
            }
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved).</summary>
    public static void Render(Span<float> output, int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, MaxBlock);
            RenderBlock(output[..(n * 2)], n);
            output = output[(n * 2)..];
            frames -= n;
        }
    }

    static void RenderBlock(Span<float> output, int frames)
    {
        _bus.Begin(frames);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.source!;
            if (!Objects.Alive(src)) { Stop(v); continue; }
            var buf = _voiceBuffer.AsSpan(0, frames * 2);
            bool ended = Read(v, buf, frames);
            var filters = src.filters;
            for (int f = 0; f < filters.Count; f++)
                if (filters[f].isActiveAndEnabled) filters[f].Process(buf, 2, SampleRate);
            float gain = src.mute ? 0f : v.gain * src.volume * mixer.GetLinearGain(src.outputGroup);
            if (gain > 0f) _bus.Add(buf, gain);
            if (ended) Stop(v);
        }
        _bus.End(output);
    }

    /// <summary>Reads the voice's clip as stereo at the output rate; true when a one-shot ran out.</summary>
    static bool Read(Voice v, Span<float> dst, int frames)
    {
        var clip = v.clip!;
        int ch = clip.channels;
        int total = clip.frameCount;
        float pitch = v.source!.pitch;
        double step = (double)clip.sampleRate / SampleRate * (pitch > 0f ? pitch : 0f);
        double pos = v.position;
        if (!clip.filled)
        {
            // Still being made: it plays on as silence, in time.
            dst[..(frames * 2)].Clear();
            pos += step * frames;
            if (pos >= total && total > 0)
            {
                if (!v.loop) { v.position = pos; return true; }
                pos %= total;
            }
            v.position = pos;
            return false;
        }
        var s = clip.samples;
        for (int i = 0; i < frames; i++)
        {
            int p = (int)pos;
            if (p >= total)
            {
                if (!v.loop || total == 0) { dst[(i * 2)..].Clear(); v.position = pos; return true; }
                pos -= total; p = (int)pos;
            }
            if (ch == 1) { float x = s[p]; dst[i * 2] = x; dst[i * 2 + 1] = x; }
            else { dst[i * 2] = s[p * 2]; dst[i * 2 + 1] = s[p * 2 + 1]; }
            pos += step;
        }
        v.position = pos;
        return false;
    }

    internal static void Reset()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Stop(_voices[i]);
        _pool.Clear();
        Reserve();
        mixer = new AudioMixer();
        outputActive = false;
        _bus = new MixBus(2, MaxBlock);
    }
}
