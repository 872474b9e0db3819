using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.World;

namespace DeepDive.Scenes.World;

/// <summary>The looping music with its filters, and the volume controller over the mixer.</summary>
internal static class MusicBuilder
{
    public static void Build(SceneContext s)
    {
        var musicGo = new GameObject("Music", s.root);
        var music = musicGo.AddComponent<AudioSource>();
        music.clip = s.assets.music;
        music.loop = true;
        music.outputGroup = AudioMixer.Music;
        music.playOnAwake = true;
        var low = musicGo.AddComponent<AudioLowPassFilter>();
        var high = musicGo.AddComponent<AudioHighPassFilter>();
        // The menus start muffled; the start button opens the music.
        low.cutoffFrequency = 4000f;
        high.cutoffFrequency = 1500f;
        var song = musicGo.AddComponent<SongManager>();
        song.lowPass = low;
        song.highPass = high;
        s.refs.song = song;
        s.refs.music = music;

        var volume = new GameObject("Volume", s.root).AddComponent<VolumeController>();
        volume.mixer = AudioEngine.mixer;
        s.refs.volume = volume;
    }
}
