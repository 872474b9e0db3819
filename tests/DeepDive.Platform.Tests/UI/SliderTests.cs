/*
 * Checks a slider's value rules, its change events, and the link between value, fill, handle and
 * dragging. Make puts a 400 x 40 slider in the middle of the canvas, and each test then sets the
 * range before the value.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class SliderTests
{
    static Slider Make(UIHarness ui)
    {
        var rt = UIHarness.Element("Slider", ui.canvas.transform, new Vector2(400, 40));
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Slider>();
    }

    /// <summary>
    /// Results fit rounding first and clamping after: 12.7 becomes 13, then 10, and 0.6 becomes 1,
    /// then 0.7. The other way round, the last would end at 1, outside the range. NaN has to give a
    /// usable number, since it fails every comparison.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f)]
    [InlineData(10f, 0f, false, 12f, 10f)]  // reversed range clamps between its ends
    [InlineData(10f, 0f, false, -3f, 0f)]
    [InlineData(10f, 0f, false, 4f, 4f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12.7f, 10f)]
    [InlineData(0.5f, 0.7f, true, 0.6f, 0.7f)] // no whole number in range: the range wins
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float input, float expected)
    {
        var s = Make(new UIHarness());
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = input;
        Assert.Equal(expected, s.value, 5);
    }

    [Fact]
    public void Changes_are_reported_once_and_quiet_sets_are_not()
    {
        var s = Make(new UIHarness());
        s.maxValue = 10;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 7;
        s.value = 7;
        s.SetValueWithoutNotify(3);
        // The quiet 3 no longer fits, so it drops to 2. This change is reported, unlike the
        // repeated 7 and the quiet set.
        s.maxValue = 2; // re-clamps the shown value
        Assert.Equal(new[] { 7f, 2f }, seen);
        Assert.Equal(1f, s.normalizedValue);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value_and_dragging_sets_it()
    {
        var ui = new UIHarness();
        var s = Make(ui);
        var fill = UIHarness.Element("Fill", s.transform, default).Stretch();
        var handle = UIHarness.Element("Handle", s.transform, new Vector2(20, 20));
        s.fillRect = fill;
        s.handleRect = handle;
        s.value = 0.25f;
        // The slider spans 440 to 840, so 0.25 fills 100 pixels and puts the handle at 540.
        Assert.Equal(new UIRect(440, 340, 100, 40), fill.GetWorldRect());
        Assert.Equal(new Vector2(540, 360), handle.GetWorldRect().center);

        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // (740 - 440) / 400 = 0.75. The drag to 2000 is far past the end and clamps to 1, and
        // releasing there reports nothing new.
        ui.PointerAt(new Vector2(740, 360), true);   // press at 3/4 (on the handle's parent track)
        ui.PointerAt(new Vector2(2000, 900), true);  // dragging keeps going outside the slider
        ui.PointerAt(new Vector2(2000, 900), false);
        ui.PointerAt(new Vector2(500, 360), false);  // moving without a press does nothing
        Assert.Equal(new[] { 0.75f, 1f }, seen);
    }
}
