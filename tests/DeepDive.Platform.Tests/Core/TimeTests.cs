/*
 * Checks how a raw frame time becomes scaled and unscaled time, by setting the step and clock of a
 * TestScene and reading the static Time values after stepping. The scale must be set before the
 * step, since deltas are worked out during it.
 */
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tests.Core;

public sealed class TimeTests
{
    readonly TestScene _t = new();

    [Theory]
    [InlineData(0.25f, 1f, 0.25f, 0.25f)]
    [InlineData(2f, 1f, 1f / 3f, 1f / 3f)]          // a stall is capped
    [InlineData(0.1f, 0.5f, 0.1f, 0.05f)]
    [InlineData(0.1f, -2f, 0.1f, 0f)]               // negative scale clamps to 0
    [InlineData(-1f, 1f, 0f, 0f)]                   // a clock going backwards gives no time
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void DeltaTimes(float raw, float scale, float unscaled, float scaled)
    {
        Time.timeScale = scale;
        _t.dt = raw;
        _t.Step(2);
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 6);
        Assert.Equal(scaled, Time.deltaTime, 6);
        Assert.Equal(2 * unscaled, Time.unscaledTime, 5);
        Assert.Equal(2 * scaled, Time.time, 5);
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void RealClockIsTheHostsAndTimeScaleRejectsNaN()
    {
        _t.realStep = 3f;
        _t.Step(2);
        Assert.Equal(6f, Time.realtimeSinceStartup);
        Time.timeScale = float.NaN;
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = 2f;
        _t.Step();
        // Had the frame time come from the 3-second clock, it would be capped to 1/3 and read 2/3
        // here. 0.5 is a 0.25 step times the scale of 2.
        Assert.Equal(0.5f, Time.deltaTime);
    }
}
