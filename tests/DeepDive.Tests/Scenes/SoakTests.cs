/*
 * Lets an Autoplayer play on the built scene, from title through dive to game over and back, and
 * checks what a run leaves behind: allocations and collections, logged errors, and changed static
 * fields. The bot hangs on host.beforeStep, so it writes the input that the step then plays.
 * StepUntil moves the game on until a condition holds and gives false if its limit comes first, so
 * a stuck run fails instead of hanging. The random seed is fixed where a test depends on how the
 * run goes.
 */
using DeepDive.Autoplay;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Settings;

namespace DeepDive.Tests.Scenes;

public class SoakTests
{
    [Fact]
    public void Autoplayed_runs_go_title_to_game_over_and_back_without_errors_or_collections()
    {
        // The stored 0 leaves blur switched on, which the check on disabledBlur after the warm-up
        // confirms, so the measured run includes the blur's work.
        using var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.BlurDisabled, 0));
        Rng.Seed(11);
        var bot = new Autoplayer(f.s) { gameOverPause = 1f };
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        // Warm-up run: pools, tween slots, text layouts and first-time keys.
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 600), "the first run ends");
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 60 * 10));
        Assert.False(BlurManager.disabledBlur);

        // Baselines are read after the warm-up, back at the title, and compared as differences.
        // The collection count is for the whole process, the byte count for this thread alone.
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        float start = Time.time;
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 60 * 10), "the second run starts");
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 600), "the second run ends");
        // Counted from the title, so the wait before the second dive is part of the length.
        float length = Time.time - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, GC.CollectionCount(0) - gen0);
        // Only routines' iterators and changed texts allocate (about 20 KB over a two-minute run):
        // far below what could ever start a collection.
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes over a {length:F0} s run");
        Assert.True(length > 20f, $"the autoplayer survives a while ({length:F1} s)");
        Assert.True(f.s.score.GetScore() > 5, $"and collects trash ({f.s.score.GetScore()} in {length:F1} s)");
        Assert.DoesNotContain(f.log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_run_without_a_window_plays_through_with_the_pictures_and_the_musics_samples_let_go()
    {
        var assets = DeepDive.Scenes.GameAssets.Build();
        var song = assets.music;
        // Read before the release, to show below that the clip still knows its length once its
        // samples are gone; playing on the clock alone needs that.
        float length = song.length;
        assets.ReleaseUnplayed();
        Assert.False(song.hasSamples);
        Assert.False(((DeepDive.Platform.Rendering.Texture2D)assets.Sprite(DeepDive.Art.ArtKeys.Water).texture).hasImage);
        Assert.Equal(length, song.length);
        Assert.Equal(DeepDive.Sound.MusicLoop.LoopFrames(DeepDive.Sound.SoundBank.SampleRate), song.frameCount);

        using var f = new SceneFixture(assets: assets);
        Rng.Seed(11);
        var bot = new Autoplayer(f.s) { gameOverPause = 0.5f };
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 600), "the run ends");
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 60 * 10), "and is back at the title");
        // The music has gone round its loop at least once on the clock alone.
        Assert.True(Time.time > length, $"{Time.time:F0} s played, the loop is {length:F0} s");
        Assert.True(f.s.music.isPlaying);
        Assert.DoesNotContain(f.log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_reset_puts_every_static_of_the_game_back_after_a_run()
    {
        // Both baselines are taken right after a reset, one for the game's assembly and one for
        // the engine's, so a later difference means a static that did not return to its reset
        // value.
        GameStatics.ResetAll();
        var fresh = StaticSnapshot.Take(typeof(GameStatics).Assembly);
        var engineFresh = StaticSnapshot.Take(typeof(Scene).Assembly);
        // The block ends before the second snapshots. Nothing else here resets after the run, so
        // it is the fixture's disposal that has to put the statics back.
        using (var f = new SceneFixture())
        {
            var bot = new Autoplayer(f.s) { gameOverPause = 0.5f };
            f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
            f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 60 * 300);
            f.Seconds(3f);
            // Assigned by hand, so this static has been written to whether or not the run did so.
            OxygenBar.decreaseSpeed = 0.69f;
        }
        var diff = StaticSnapshot.Differences(fresh, StaticSnapshot.Take(typeof(GameStatics).Assembly));
        diff.AddRange(StaticSnapshot.Differences(engineFresh, StaticSnapshot.Take(typeof(Scene).Assembly)));
        Assert.True(diff.Count == 0, "not reset: " + string.Join("; ", diff));
    }
}
