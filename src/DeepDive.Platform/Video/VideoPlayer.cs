using System.Runtime.InteropServices;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Video;

/// <summary>
/// Plays a video file into a raw image at the file's own frame rate, in real time (a frozen game does not stop it),
/// with its soundtrack on an audio source.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The file to play; takes effect at the next <see cref="Prepare"/>.</summary>
    public string url = "";
    /// <summary>Where the frames are shown.</summary>
    public RawImage? targetImage;
    /// <summary>Plays the soundtrack; scene data.</summary>
    public AudioSource? audioOutput;

    /// <summary>Raised once per prepare that fails, with the reason.</summary>
    public event Action<string>? errorReceived;

    IVideoDecoder? _decoder;
    bool _failedReported;
    bool _playing;
    bool _playWhenReady;
    double _clock;
    Texture2D? _texture;

    public bool isPrepared => _decoder is { state: VideoDecoderState.Ready };
    public bool isPlaying => _playing;
    /// <summary>True once the file was found unplayable (missing, damaged, not a video).</summary>
    public bool hasError => _decoder is { state: VideoDecoderState.Failed };
    public string error => _decoder?.error ?? "";
    /// <summary>Index of the frame on screen; −1 before the first.</summary>
    public long frame { get; private set; } = -1;
    public ulong frameCount => _decoder is { state: VideoDecoderState.Ready } d ? (ulong)Math.Max(0, d.frameCount) : 0;
    public double frameRate => _decoder is { state: VideoDecoderState.Ready } d ? d.frameRate : 0;
    public Texture? texture => _texture;

    /// <summary>Starts decoding <see cref="url"/> off the frame loop; <see cref="isPrepared"/> tells when it can play.</summary>
    public void Prepare()
    {
        Stop();
        _failedReported = false;
        var create = VideoBackend.create;
        if (create == null)
        {
            Debug.LogWarning("No video backend: videos cannot be played");
            return;
        }
        _decoder = create();
        _decoder.Open(url);
    }

    /// <summary>Plays from the first frame; prepares first when needed.</summary>
    public void Play()
    {
        if (_decoder == null) Prepare();
        if (!isPrepared) { _playWhenReady = true; return; }
        Begin();
    }

    void Begin()
    {
        _playWhenReady = false;
        _playing = true;
        _clock = 0;
        frame = -1;
        if (audioOutput != null && _decoder!.sound is { } sound)
        {
            audioOutput.clip = sound;
            audioOutput.loop = false;
            audioOutput.Play();
        }
        ShowDueFrames();
    }

    /// <summary>Stops playback and the decoding behind it.</summary>
    public void Stop()
    {
        _playing = false;
        _playWhenReady = false;
        frame = -1;
        if (audioOutput != null && Objects.Alive(audioOutput)) audioOutput.Stop();
        _decoder?.Dispose();
        _decoder = null;
    }

    /// <summary>Takes the picture off the target, so no frame of an earlier video is seen.</summary>
    public void ReleaseTargetTexture()
    {
        if (targetImage != null) targetImage.texture = null;
    }

    protected override void Update()
    {
        var d = _decoder;
        if (d == null) return;
        if (d.state == VideoDecoderState.Failed)
        {
            if (_failedReported) return;
            _failedReported = true;
            _playWhenReady = false;
            Debug.LogWarning($"Video could not be played: {d.error}");
            errorReceived?.Invoke(d.error);
            return;
        }
        if (_playWhenReady && d.state == VideoDecoderState.Ready) { Begin(); return; }
        if (!_playing) return;
        // Real time: the video runs while the game's time scale is 0. With a sound card pulling the
        // soundtrack, the soundtrack is the clock: a window that stopped stepping cannot part picture and sound.
        if (AudioEngine.outputActive && audioOutput is { isPlaying: true } a) _clock = a.time;
        else _clock += Time.unscaledDeltaTime;
        ShowDueFrames();
    }

    void ShowDueFrames()
    {
        var d = _decoder!;
        long due = (long)(_clock * d.frameRate);
        bool changed = false;
        while (frame < due)
        {
            var tex = TextureFor(d);
            if (!d.TryTakeFrame(MemoryMarshal.AsBytes(tex.image.Pixels.AsSpan()))) break;
            frame++;
            changed = true;
        }
        if (changed)
        {
            _texture!.MarkChanged();
            if (targetImage != null) targetImage.texture = _texture;
        }
        else if (d.finished)
        {
            _playing = false;
        }
    }

    Texture2D TextureFor(IVideoDecoder d)
    {
        // One picture per size: trailers of the same size reuse it.
        if (_texture == null || _texture.width != d.width || _texture.height != d.height)
            _texture = new Texture2D(new PixelImage(d.width, d.height), "video");
        return _texture;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
