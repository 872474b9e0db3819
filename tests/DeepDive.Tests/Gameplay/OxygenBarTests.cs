/*
 * Runs the oxygen meter in a small GameplayWorld and compares its target, desiredValue, with the
 * value the slider shows. The tests cover clamped pickups, the crash callback when the meter runs
 * empty, and the drain rate across stopping and enabling.
 */
using DeepDive.Gameplay;

namespace DeepDive.Tests.Gameplay;

public class OxygenBarTests
{
    [Theory]
    [InlineData(10f, 10f)]     // a pickup while full stays full
    [InlineData(-0.5f, 1.05f)]
    [InlineData(-3f, 0f)]      // clamped to the slider's minimum
    [InlineData(4f, 5.55f)]
    public void PickupIsClampedToTheSlider(float before, float expected)
    {
        var w = new GameplayWorld(oxygenMax: 10f);
        w.oxygen.desiredValue = before;
        // Assigning desired clamps to the slider's range, while desiredValue takes the raw number:
        // -0.5 + 1.55 = 1.05, but 10 + 1.55 ends at 10.
        w.oxygen.desired = w.oxygen.desiredValue + 1.55f;
        Assert.Equal(expected, w.oxygen.desiredValue, 4);
    }

    [Fact]
    public void EmptyMeterCrashesOnceAndAimsAtLessThanFull()
    {
        var w = new GameplayWorld(oxygenMax: 1f);
        int crashes = 0;
        w.swim.again = true; // a shield takes the hit, so the meter goes on
        w.swim.onCrashed = () => { crashes++; return false; };
        w.oxygen.StartDecreasing();

        Assert.True(w.host.StepUntil(() => crashes > 0, 600));
        Assert.Equal(0f, w.slider.value);
        // The refill aims at 1 / 1.4, about 0.714. The shown value then climbs towards it without
        // a second crash.
        Assert.Equal(1f / 1.4f, w.oxygen.desiredValue, 2);
        w.host.Steps(30);
        Assert.Equal(1, crashes);
        Assert.True(w.slider.value > 0.3f);
    }

    [Fact]
    public void MeterWithAMinimumAboveZeroNeverCountsAsEmpty()
    {
        var w = new GameplayWorld(oxygenMax: 1f);
        w.slider.minValue = 0.2f;
        int crashes = 0;
        w.swim.again = true;
        w.swim.onCrashed = () => { crashes++; return false; };
        w.oxygen.StartDecreasing();
        w.host.StepSeconds(5f);
        Assert.Equal(0, crashes);
        // The drain ends at the slider's minimum of 0.2, and the callback never fires there.
        Assert.Equal(0.2f, w.slider.value);
    }

    [Fact]
    public void DrainRateOutlivesTheMeterAndStopFreezesIt()
    {
        var w = new GameplayWorld(1f / 10f, oxygenMax: 10f);
        // The rate is static, so it does not belong to one meter. At 0.1 s a frame it takes 0.069
        // per pass, and two passes leave 9.862.
        OxygenBar.decreaseSpeed = 0.69f;
        w.oxygen.gameObject.SetActive(false);
        w.oxygen.gameObject.SetActive(true); // enabling refills, but keeps the rate
        Assert.Equal(10f, w.slider.value);
        w.oxygen.StartDecreasing();
        w.host.Step();
        // One pass on start, one in the frame.
        Assert.Equal(10f - 2f * 0.069f, w.oxygen.desiredValue, 4);

        w.oxygen.StopBar();
        float shown = w.slider.value, target = w.oxygen.desiredValue;
        w.host.Steps(5);
        Assert.Equal(shown, w.slider.value);
        Assert.Equal(target, w.oxygen.desiredValue);
    }
}
