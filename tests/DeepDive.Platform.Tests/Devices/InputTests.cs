using System.Numerics;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.Tests.Devices;

public sealed class InputTests
{
    [Fact]
    public void KeyEdgesLastOneFrameAndSampleIsCopied()
    {
        _ = new TestScene();
        var sample = new InputState();
        sample.keys[(int)Key.Space] = true;
        sample.AddTouch(default);
        Input.Apply(sample);
        sample.keys[(int)Key.Space] = false; // the host reuses its sample: this frame's input must not change
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal(1, Input.touchCount);

        sample.keys[(int)Key.Space] = true;
        Input.Apply(sample);
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));

        sample.keys[(int)Key.Space] = false;
        sample.ClearTouches();
        Input.Apply(sample);
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Input.Apply(sample);
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    /// <summary>Touch 0 and the pointer as this frame sees them: "-" for no touch.</summary>
    static string Seen() => (Input.touchCount == 0 ? "-" : Input.GetTouch(0).phase.ToString()) + (Input.pointerDown ? "/down" : "/up");

    [Theory]
    // One quick click in a sample: a whole press, then a release, however the samples go on.
    [InlineData("tap", "Began/down")]
    [InlineData("tap idle idle", "Began/down Ended/up -/up")]
    [InlineData("tap tap", "Began/down Ended/up")]           // the second one waits for the first to be released
    [InlineData("tap tap idle", "Began/down Ended/up Began/down")]
    [InlineData("tap hold", "Began/down Stationary/down")]   // pressed again at once: no release in between
    [InlineData("hold tap idle", "Stationary/down -/up -/up")] // a tap while held means nothing more
    [InlineData("idle idle", "-/up -/up")]
    public void A_press_and_release_in_one_sample_make_a_whole_touch(string samples, string seen)
    {
        _ = new TestScene();
        var sample = new InputState { pointerPresent = true, pointerPosition = new Vector2(40, 30) };
        var frames = new List<string>();
        foreach (var kind in samples.Split(' '))
        {
            sample.ClearTouches();
            sample.pointerTapped = kind == "tap";
            sample.pointerDown = kind == "hold";
            if (kind == "hold") sample.AddTouch(new Touch(0, sample.pointerPosition, Vector2.Zero, TouchPhase.Stationary));
            Input.Apply(sample);
            frames.Add(Seen());
            if (Input.touchCount > 0) Assert.Equal(new Vector2(40, 30), Input.GetTouch(0).position);
        }
        Assert.Equal(seen, string.Join(" ", frames));
    }
}
