/*
 * Drives a ClipPlayer through hand-made frames and compares the order of its sample and end
 * callbacks with an expected list. The constructor resets the static scene, clock and input,
 * registers two clips whose callbacks write to `_log`, and steps one frame so the player has
 * started. Tests then mix calls on the player with `Frames`, so the log shows which callbacks ran
 * and in what order.
 */
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.Tests.Animation;

public class ClipPlayerTests
{
    const float Dt = 0.25f;
    double _now;
    readonly ClipPlayer _player;
    readonly List<string> _log = new();

    public ClipPlayerTests()
    {
        Scene.CreateCurrent();
        Time.Reset();
        Input.Reset();
        _player = new GameObject("Score").AddComponent<ClipPlayer>();
        _player.AddClip("Pop", 1f, t => _log.Add(FormattableString.Invariant($"pop {t}")), () => _log.Add("pop end"));
        _player.AddClip("Close", 0.5f, t => _log.Add(FormattableString.Invariant($"close {t}")), () => _log.Add("close end"));
        Frames(1); // started
    }

    /// <summary>
    /// Both the frame delta and the running real clock go to `Step`, so the clip on unscaled time
    /// still advances when the time scale is 0.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) { _now += Dt; Scene.current.Step(Dt, _now); } }

    [Fact]
    public void Play_restarts_the_default_clip_from_its_start_and_only_a_finished_play_calls_the_end()
    {
        _player.Play();
        Frames(2);
        _player.Play(); // again mid-way: from the start, no end for the interrupted play
        Frames(4);
        Frames(1);
        Assert.False(_player.isPlaying);
        // `Play` samples 0 at once, so two frames give three entries. The callback gets the
        // fraction of the clip's length, and the end follows in the frame that reaches 1.
        Assert.Equal(new[] { "pop 0", "pop 0.25", "pop 0.5", "pop 0", "pop 0.25", "pop 0.5", "pop 0.75", "pop 1", "pop end" }, _log);
    }

    [Fact]
    public void Playing_another_clip_or_stopping_drops_the_current_one_quietly()
    {
        _player.Play();
        Frames(1);
        Assert.True(_player.Play("Close"));
        Frames(1);
        _player.Stop();
        Frames(2);
        Assert.False(_player.Play("Missing"));
        Assert.Equal(new[] { "pop 0", "pop 0.25", "close 0", "close 0.5" }, _log);
        Assert.False(_player.isPlaying);
    }

    [Fact]
    public void Paused_time_holds_a_clip_unless_it_runs_on_real_time()
    {
        Time.timeScale = 0f;
        _player.Play("Close");
        Frames(1);
        Assert.Equal(0f, _player.time);
        _player.useUnscaledTime = true;
        Frames(2);
        // At 0.25 s a frame the half-second clip moves by 0.5 of its length.
        Assert.Equal(new[] { "close 0", "close 0", "close 0.5", "close 1", "close end" }, _log);
    }

    [Fact]
    public void Disabling_stops_and_play_automatically_starts_on_enable()
    {
        _player.playAutomatically = true;
        _player.enabled = false;
        Assert.False(_player.isPlaying);
        _player.enabled = true;
        Assert.True(_player.isPlaying);
        // With no name given, the clip added first is the default.
        Assert.Equal("Pop", _player.currentClip!.name);
    }
}
