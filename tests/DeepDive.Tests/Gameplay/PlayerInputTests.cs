/*
 * Checks how the tilt and touch readers fill the static PlayerInput.verticalAxis. A test adds a
 * reader to the root, starts it, then changes the host's input and steps a frame. Both readers
 * compare with a reference, the tilt at the start or the point where the finger went down, and
 * touch also drives the on-screen indicator.
 */
using System.Numerics;
using DeepDive.Gameplay;

namespace DeepDive.Tests.Gameplay;

public class PlayerInputTests
{
    [Theory]
    [InlineData(-1f, -1f, 0f)]
    [InlineData(-0.3f, -0.3f, 0f)]
    [InlineData(0.6f, 0.65f, 0f)]
    [InlineData(0f, 0.09f, -1f)]
    [InlineData(0f, -0.09f, 1f)]
    [InlineData(-0.5f, -0.6f, 1f)]
    public void TiltIsReadAgainstTheStartingTilt(float startZ, float laterZ, float expected)
    {
        var w = new GameplayWorld();
        w.host.input.acceleration = new Vector3(0.2f, -0.7f, startZ);
        // The starting tilt must reach the input before the reader starts, because that is when
        // the reference is taken.
        w.host.Step();
        var reader = w.root.gameObject.AddComponent<AccelerometerInput>();
        reader.StartReadingInput();
        Assert.Equal(0f, PlayerInput.verticalAxis);

        w.host.input.acceleration = new Vector3(0.9f, 0.4f, laterZ); // only z counts
        w.host.Step();
        // The axis runs against the change in z: from -0.5 to -0.6 gives 1. A change of 0.05 is
        // ignored, while 0.09 already steers.
        Assert.Equal(expected, PlayerInput.verticalAxis);
    }

    [Theory]
    // Full-screen camera and canvas at 720 pixels high: v = dy / 720; 72 is exactly the threshold.
    [InlineData(72f, 0f)]
    [InlineData(-72f, 0f)]
    [InlineData(73f, 1f)]
    [InlineData(-73f, -1f)]
    [InlineData(30f, 0f)]
    public void DragAxisHasAStrictThreshold(float dy, float expected)
    {
        var w = new GameplayWorld();
        StartTouch(w);
        w.host.TouchDown(640f, 0f);
        // This frame sets the anchor at height 0, so the move that follows is the whole drag.
        w.host.Step();
        w.host.TouchMove(640f, dy);
        w.host.Step();
        Assert.Equal(expected, PlayerInput.verticalAxis);
        // The indicator shows the full drag even below the threshold: 30 pixels give a length of
        // 30 and an axis of 0.
        Assert.Equal(MathF.Abs(dy), w.indicator.touchLength!.sizeDelta.Y, 3);
    }

    [Fact]
    public void HorizontalDragTurnsAndStretchesTheIndicatorButDoesNotSteer()
    {
        var w = new GameplayWorld();
        StartTouch(w);
        w.host.TouchDown(100f, 300f);
        w.host.Steps(2);
        Assert.True(w.indicator.touchStart!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(100f, 300f, 0f), w.indicator.touchStart.transform.localPosition) < 1e-3f);

        w.host.TouchMove(600f, 300f);
        w.host.Step();

        Assert.Equal(0f, PlayerInput.verticalAxis);
        // The drag runs from x = 100 to 600, so the length is 500, and the indicator's up axis
        // turns to point along it.
        Assert.Equal(500f, w.indicator.touchLength!.sizeDelta.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, w.indicator.touchStart.transform.up) < 1e-4f);
    }

    [Fact]
    public void FingerAlreadyDownIsReadAtOnceAndLiftingResetsTheAxis()
    {
        var w = new GameplayWorld();
        w.host.TouchDown(200f, 100f);
        // The finger is down for a frame before the reader exists, so the reader cannot rely on
        // seeing the touch begin.
        w.host.Step();
        var reader = StartTouch(w);
        Assert.True(w.indicator.touchStart!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(200f, 100f, 0f), w.indicator.touchStart.transform.localPosition) < 1e-3f);

        w.host.TouchMove(200f, 300f);
        w.host.Step();
        Assert.Equal(1f, PlayerInput.verticalAxis);

        w.host.NoTouch();
        w.host.Step();
        Assert.Equal(0f, PlayerInput.verticalAxis);
        Assert.False(w.indicator.touchStart.gameObject.activeSelf);

        // A new touch sets a new anchor: no jump from the old one.
        w.host.TouchDown(200f, 600f);
        w.host.Steps(2);
        Assert.Equal(0f, PlayerInput.verticalAxis);
        w.host.TouchMove(200f, 400f);
        w.host.Step();
        // From the new anchor at 600 the drag is -200. Against the old anchor at 100 it would be
        // +300 and steer the other way.
        Assert.Equal(-1f, PlayerInput.verticalAxis);

        reader.StopAll();
        w.host.Step();
        Assert.Equal(-1f, PlayerInput.verticalAxis); // stopping leaves the last value
        Assert.False(w.indicator.touchStart.gameObject.activeSelf);
    }

    /// <summary>
    /// Starts a touch reader and checks that it found the world's canvas and camera by itself; the
    /// caller keeps it for stopping.
    /// </summary>
    static TouchInput StartTouch(GameplayWorld w)
    {
        var reader = w.root.gameObject.AddComponent<TouchInput>();
        reader.StartReadingInput();
        Assert.Same(w.canvas, reader.canvas);
        Assert.Same(w.cam, reader.cam);
        return reader;
    }
}
