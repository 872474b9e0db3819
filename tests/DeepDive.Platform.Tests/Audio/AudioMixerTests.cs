/*
 * Checks the mixer's decibel arithmetic, its routing of groups into a master, and its table of
 * named volume parameters. Levels are set in decibels by parameter name and read back as linear
 * gain by group name, where a group's gain is its own times the master's. Each test that needs a
 * mixer makes a new one, so no level carries over.
 */
using DeepDive.Platform.Audio;

namespace DeepDive.Platform.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_to_gain(float dB, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(dB), 1e-4f * MathF.Max(1f, gain));
        // The way back is checked only for audible gains. At -80 dB and below the gain is 0, so
        // -200 cannot be recovered and comes back as SilenceDb.
        if (gain > 0) Assert.Equal(dB, AudioMixer.GainToDb(gain), 1e-3f);
        else Assert.Equal(AudioMixer.SilenceDb, AudioMixer.GainToDb(gain));
    }

    [Fact]
    public void Groups_route_into_master()
    {
        var mixer = new AudioMixer();
        Assert.Equal(1f, mixer.GetLinearGain(AudioMixer.Music));

        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, -6.0206f));
        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, -6.0206f));
        // Music is halved twice, 0.5 * 0.5 = 0.25, while SFX is halved only by the master.
        Assert.Equal(0.25f, mixer.GetLinearGain(AudioMixer.Music), 1e-4f);
        Assert.Equal(0.5f, mixer.GetLinearGain(AudioMixer.SFX), 1e-4f);
        Assert.Equal(0.5f, mixer.GetLinearGain(AudioMixer.Master), 1e-4f);

        // Master muted silences both; lifting it brings back exactly what was set below it.
        mixer.SetFloat(AudioMixer.MusicVolume, -80f);
        mixer.SetFloat(AudioMixer.MasterVolume, -80f);
        Assert.Equal(0f, mixer.GetLinearGain(AudioMixer.SFX));
        mixer.SetFloat(AudioMixer.MasterVolume, 0f);
        Assert.Equal(0f, mixer.GetLinearGain(AudioMixer.Music));
        Assert.Equal(1f, mixer.GetLinearGain(AudioMixer.SFX));
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out float musicDb));
        Assert.Equal(-80f, musicDb);
    }

    [Fact]
    public void Parameters_map_by_name()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));

        mixer.ExposeParameter("Effects", AudioMixer.SFX);
        // Both names now drive the SFX group, so -20 set through one is read through the other,
        // and Music keeps its gain of 1.
        mixer.ExposeParameter(AudioMixer.MusicVolume, AudioMixer.SFX); // remapped
        mixer.SetFloat("Effects", -20f);
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out float dB));
        Assert.Equal(-20f, dB);
        Assert.Equal(1f, mixer.GetLinearGain(AudioMixer.Music));
        Assert.Equal(0.1f, mixer.GetLinearGain(AudioMixer.SFX), 1e-5f);

        // An unknown parameter only returns false, but exposing one for an unknown group throws.
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("X", "Voices"));
    }
}
