using DeepDive.Gameplay;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Tests.Scenes;

public class MusicStreamTests
{
    /// <summary>The loudness of the next <paramref name="frames"/> frames the mixer renders.</summary>
    internal static float Rms(int frames)
    {
        var buffer = new float[frames * 2];
        AudioEngine.Render(buffer, frames);
        double sum = 0;
        foreach (var x in buffer) sum += x * x;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    [Fact]
    public void The_song_managers_filters_shape_the_music_that_is_actually_mixed()
    {
        using var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.InputType, (int)SwimingBehaviour.InputType.accelerometer));
        f.Seconds(0.5f);
        VolumeController.MuteSFX(true); // only the music is measured
        Assert.True(f.s.music.isPlaying);
        Rms(4096); // let the filters settle on their current cut-offs
        float muffled = Rms(44100);

        f.Click(f.s.startButton);
        f.Seconds(1.5f); // Normal(0.75) has opened the music
        Assert.Equal(22000f, f.s.song.lowPass.cutoffFrequency);
        Assert.Equal(10f, f.s.song.highPass.cutoffFrequency);
        Rms(4096);
        float open = Rms(44100);
        // The menu's high-pass at 1500 Hz takes the pad, bass and kick away: clearly quieter.
        Assert.True(open > muffled * 1.5f, $"open {open:F4} vs muffled {muffled:F4}");

        // Muting the music group silences the mix, whatever the filters do.
        VolumeController.MuteMusic(true);
        Assert.True(Rms(44100) < 1e-4f);
        VolumeController.MuteMusic(false);
        float back = Rms(44100);
        AudioEngine.mixer.GetFloat(AudioMixer.MusicVolume, out float db);
        Assert.Equal(0f, db);
        Assert.True(back > 0.01f, $"audible again: {back:F4}");
    }
}
