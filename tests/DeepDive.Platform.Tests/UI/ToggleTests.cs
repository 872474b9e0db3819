/*
 * Checks how a toggle shows and reports its value, driving it through UIHarness, and how a
 * ValueEvent treats a listener removed while the event is being raised.
 */
using System.Numerics;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void Setting_reports_changes_only_and_quiet_set_shows_without_reporting()
    {
        var ui = new UIHarness();
        var rt = UIHarness.Element("Toggle", ui.canvas.transform, new Vector2(60, 60));
        rt.gameObject.AddComponent<Image>();
        var toggle = rt.gameObject.AddComponent<Toggle>();
        var check = UIHarness.Element("Check", rt.transform, new Vector2(40, 40)).gameObject.AddComponent<Image>();
        toggle.graphic = check;
        Assert.False(check.enabled);

        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        toggle.isOn = true;
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.enabled);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.enabled);
        // The quiet set left the toggle on, so this click on the centre of the 1280 by 720 canvas
        // turns it off and reports false. The repeated true and both quiet sets add nothing to
        // seen.
        ui.Click(new Vector2(640, 360), new Vector2(640, 360));
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
    }

    [Fact]
    public void A_listener_removed_during_an_invocation_still_runs_in_it()
    {
        var e = new ValueEvent<bool>();
        int second = 0;
        Action<bool> b = _ => second++;
        e.AddListener(_ => e.RemoveListener(b));
        e.AddListener(b);
        e.Invoke(true);
        // The first call already removed b, so this one leaves second at 1.
        e.Invoke(true);
        Assert.Equal(1, second);
    }
}
