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
}
