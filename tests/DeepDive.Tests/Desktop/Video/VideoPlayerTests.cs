using DeepDive.Desktop.Video;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;

namespace DeepDive.Tests.Desktop.Video;

public class VideoPlayerTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly VideoPlayer _player;
    readonly RawImage _screen;
    readonly AudioSource _sound;

    public VideoPlayerTests()
    {
        GameStatics.ResetAll();
        // In step with the host's clock: a frame that asks for a picture gets it, as on a fast enough machine.
        VideoBackend.create = static () => new InStepDecoder(new FfmpegVideoDecoder());
        Scene.CreateCurrent();
        var go = new GameObject("Player");
        RectTransform.Ensure(go);
        _screen = go.AddComponent<RawImage>();
        _sound = go.AddComponent<AudioSource>();
        _sound.outputGroup = AudioMixer.Video;
        _player = go.AddComponent<VideoPlayer>();
        _player.targetImage = _screen;
        _player.audioOutput = _sound;
        _host = new HeadlessHost(1f / 60f);
    }

    /// <summary>Steps frames of the host's clock (each waits for what it asks of the decoder); false after a minute of them.</summary>
    bool StepUntil(Func<bool> done, float seconds = 60)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) _host.Step();
        return done();
    }

    [Fact]
    public void A_trailer_plays_in_real_time_at_its_own_rate_with_its_sound_while_game_time_stands_still()
    {
        _player.url = TestVideos.Clip(seconds: 2, rate: 10);
        // Preparing never holds the frame: the real decoder is still at it when Prepare returns.
        VideoBackend.create = static () => new FfmpegVideoDecoder();
        var early = new GameObject("Early").AddComponent<VideoPlayer>();
        early.url = _player.url;
        early.Prepare();
        Assert.False(early.isPrepared);
        Objects.Destroy(early.gameObject);
        VideoBackend.create = static () => new InStepDecoder(new FfmpegVideoDecoder());
        _player.Prepare();
        Assert.True(StepUntil(() => _player.isPrepared));
        Assert.Equal(20ul, _player.frameCount);
        Assert.Equal(10.0, _player.frameRate, 3);
        Assert.Equal(64, _player.texture is null ? 64 : _player.texture.width);

        Time.timeScale = 0f; // an ad freezes the game; the video must not notice
        float frozenAt = Time.time;
        _player.Play();
        Assert.True(_player.isPlaying);
        Assert.True(_sound.isPlaying);
        Assert.Equal(2f, _sound.clip!.length, 1);
        // The game is muted for a trailer; the trailer itself still reaches the mix.
        AudioEngine.mixer.SetFloat(AudioMixer.MasterVolume, AudioMixer.SilenceDb);
        var mix = new float[4096 * 2];
        AudioEngine.Render(mix, 4096);
        Assert.True(Math.Sqrt(mix.Average(x => (double)x * x)) > 0.02, "the trailer's tone is heard");
        Assert.Equal(0, _player.frame);
        Assert.Same(_player.texture, _screen.texture);
        // The first picture is the test pattern, not an empty texture.
        var pixels = ((DeepDive.Platform.Rendering.Texture2D)_player.texture!).image.Pixels;
        Assert.Contains(pixels, p => p.r > 200 && p.g < 60);

        // Half a second of frames at 60 Hz: about five pictures at 10 a second, never ahead of the clock.
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.InRange(_player.frame, 4, 5);
        Assert.True(StepUntil(() => !_player.isPlaying));
        Assert.Equal(19, _player.frame); // every frame was shown, the last one stays
        Assert.True(_player.frame > (long)_player.frameCount / 2);
        Assert.Equal(frozenAt, Time.time);
        Assert.Same(_player.texture, _screen.texture);

        _player.ReleaseTargetTexture();
        Assert.Null(_screen.texture);
    }

    [Fact]
    public void With_a_sound_card_the_picture_follows_the_soundtrack_even_across_frames_not_stepped()
    {
        _player.url = TestVideos.Clip(seconds: 3, rate: 10);
        _player.Play();
        Assert.True(StepUntil(() => _player.isPlaying));
        AudioEngine.outputActive = true;
        // A second of sound played while the window stood still (a pause): the next frame catches up with it.
        var block = new float[44100 * 2];
        AudioEngine.Render(block, 44100);
        long before = _player.frame;
        // A few frames (a tenth of a second of frame time): the decoder hands over four pictures at a time.
        for (int i = 0; i < 6; i++) _host.Step();
        Assert.True(before <= 2, $"started at {before}");
        Assert.InRange(_player.frame, 9, 12);
        AudioEngine.outputActive = false;
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    [InlineData("not a video")]
    public void A_file_that_cannot_be_decoded_fails_to_prepare_and_says_so_once(string kind)
    {
        string path = kind switch
        {
            "damaged" => TestVideos.Damaged(),
            "missing" => Path.Combine(Path.GetTempPath(), "no-such-trailer-" + Guid.NewGuid() + ".mp4"),
            _ => WriteText(),
        };
        int errors = 0;
        _player.errorReceived += _ => errors++;
        _player.url = path;
        _player.Prepare();
        _player.Play();
        Assert.True(StepUntil(() => _player.hasError));
        _host.Steps(10);
        Assert.Equal(1, errors);
        Assert.False(_player.isPrepared);
        Assert.False(_player.isPlaying);
        Assert.NotEqual("", _player.error);
        Assert.Null(_screen.texture);
    }

    static string WriteText()
    {
        var p = Path.Combine(Path.GetTempPath(), "deepdive-text-" + Guid.NewGuid() + ".mp4");
        File.WriteAllText(p, "this is not a video");
        return p;
    }

    [Fact]
    public void A_silent_trailer_plays_without_sound_and_a_new_prepare_drops_the_old_video()
    {
        _player.url = TestVideos.Clip(seconds: 3, rate: 10, sound: false);
        _player.Play(); // prepares, then starts once ready
        Assert.True(StepUntil(() => _player.isPlaying));
        Assert.False(_sound.isPlaying);

        _player.url = TestVideos.Clip(seconds: 1, rate: 5, w: 32, h: 24);
        _player.Prepare();
        Assert.False(_player.isPlaying);
        Assert.Equal(-1, _player.frame);
        Assert.True(StepUntil(() => _player.isPrepared));
        Assert.Equal(5ul, _player.frameCount);
        _player.Play();
        Assert.Equal(32, _player.texture!.width);
        Assert.True(StepUntil(() => !_player.isPlaying));
        Assert.Equal(4, _player.frame);
    }

    public void Dispose() => GameStatics.ResetAll();
}
