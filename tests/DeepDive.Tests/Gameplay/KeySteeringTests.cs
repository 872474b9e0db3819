/*
 * Plays the built scene headless and checks that keys or the stick end up in
 * PlayerInput.verticalAxis and turn the swimmer. Each test stores the keys control before the
 * scene is built, so the dive starts with that reader. One carries an input held before the start
 * click through release and a second press; the other probes the stick's dead zone.
 */
using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Devices;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Gameplay;

/// <summary>Steering by keys and stick on the real scene, whatever was held when the dive began.</summary>
public class KeySteeringTests
{
    /// <summary>
    /// A null key means the row drives the stick instead, and letting go writes zero to it.
    /// </summary>
    static void Hold(SceneFixture f, Key? key, Vector2 stick, bool down)
    {
        if (key is { } k) f.host.SetKey(k, down);
        else f.host.input.leftStick = down ? stick : Vector2.Zero;
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.PadUp, 0f, 1f)]
    [InlineData(null, 0.9f, 1f)]
    [InlineData(null, -0.9f, -1f)]
    public void Held_from_play_into_the_dive_then_released_and_pressed_again(Key? key, float stickY, float way)
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        var stick = new Vector2(0f, stickY);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        // Held before the start click, so the reader first meets the input already down.
        Hold(f, key, stick, true);
        f.Click(f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 120), "the dive starts after the entry jump");
        f.host.Steps(10);
        Assert.Equal(way, PlayerInput.verticalAxis);

        Hold(f, key, stick, false);
        f.host.Steps(3);
        Assert.Equal(0f, PlayerInput.verticalAxis);
        // Checked again a second later, so an axis that comes back after the release is caught
        // too.
        f.Seconds(1f);
        Assert.Equal(0f, PlayerInput.verticalAxis);

        Hold(f, key, stick, true);
        float vy = f.s.swimmer.rb.velocity.Y;
        f.host.Steps(3);
        Assert.Equal(way, PlayerInput.verticalAxis);
        f.Seconds(0.3f);
        // Multiplying by the direction lets one check serve both ways: a change of -2 with way -1
        // gives 2.
        Assert.True(way * (f.s.swimmer.rb.velocity.Y - vy) > 1f, "the swimmer turns that way");
    }

    [Theory]
    [InlineData(0.2f, 0f)]     // resting a little off centre
    [InlineData(-0.25f, 0f)]
    [InlineData(0.3f, 1f)]
    [InlineData(-0.3f, -1f)]
    public void The_stick_has_a_dead_zone(float stickY, float way)
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        f.host.input.leftStick = new Vector2(0.1f, stickY);
        StartRun(f);
        f.host.Steps(2);
        // The axis is all or nothing: 0.25 still reads 0, while 0.3 already reads a full 1.
        Assert.Equal(way, PlayerInput.verticalAxis);
    }
}
