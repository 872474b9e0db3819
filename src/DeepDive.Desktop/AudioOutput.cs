/*
 * Opens a 32-bit float stereo stream and refills it from AudioEngine.Render whenever Pump finds a
 * played buffer. The constructor either gets as far as playing or leaves _ready false; that flag
 * decides whether Pump renders or calls AdvanceSilently, and whether Dispose has a stream to
 * release.
 */
using Raylib_cs;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Desktop;

/// <summary>Feeds the engine's software mix to the sound card from the main thread; silent when there is no device.</summary>
public sealed unsafe class AudioOutput : IDisposable
{
    const int BufferFrames = 2048;
    /// <summary>
    /// Two interleaved samples per frame, so 2048 frames take 4096 floats; reused for every refill.
    /// </summary>
    readonly float[] _block = new float[BufferFrames * 2];
    AudioStream _stream;
    bool _ready;

    public bool available => _ready;

    public AudioOutput()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Debug.LogWarning("No audio device: the game runs silent");
                return;
            }
            // Has to come before LoadAudioStream, which sizes the stream's buffers from this
            // default; Pump then writes exactly that many frames.
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(AudioEngine.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Debug.LogWarning("Audio stream could not be opened: the game runs silent");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.PlayAudioStream(_stream);
            _ready = true;
            AudioEngine.outputActive = true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Audio unavailable ({e.Message}): the game runs silent");
            _ready = false;
        }
    }

    /// <summary>Once per frame: refill whatever buffers the device has played.</summary>
    public void Pump(float frameSeconds)
    {
        if (!_ready) { AudioEngine.AdvanceSilently(frameSeconds); return; }
        int guard = 0;
        // At most four refills per call, so a device that keeps asking cannot hold up the frame.
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            AudioEngine.Render(_block, BufferFrames);
            fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Cleared first, so a second Dispose does nothing and a later Pump takes the silent path.
        _ready = false;
        AudioEngine.outputActive = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
