/*
 * Checks how a press and release, by mouse or finger, turn into clicks on the right button. Tests
 * place widgets around the middle of a 1280 x 720 canvas, feed pointer states frame by frame
 * through the harness, and count the clicks or log which button got them. A click needs the press
 * and the release to land on the same interactable button, so the order of the pointer calls is
 * what each test is about.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class PointerClickTests
{
    /// <summary>
    /// The middle of the canvas, where the buttons sit; Outside misses the 400 x 400 holder, which
    /// spans 440 to 840 across.
    /// </summary>
    static readonly Vector2 Inside = new(640, 360);
    static readonly Vector2 Outside = new(100, 100);

    public enum Setup { Plain, ReleaseOutside, NotInteractable, GroupNotInteractable, CoveredByPanel, PanelLetsThrough }

    [Theory]
    [InlineData(Setup.Plain, 1)]
    [InlineData(Setup.ReleaseOutside, 0)]
    [InlineData(Setup.NotInteractable, 0)]
    [InlineData(Setup.GroupNotInteractable, 0)]
    [InlineData(Setup.CoveredByPanel, 0)]
    [InlineData(Setup.PanelLetsThrough, 1)]
    public void A_click_fires_once_only_when_released_over_an_interactable_button(Setup setup, int expected)
    {
        var ui = new UIHarness();
        var holder = UIHarness.Element("Holder", ui.canvas.transform, new Vector2(400, 400));
        var button = ui.AddButton("B", holder.transform, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        if (setup == Setup.NotInteractable) button.interactable = false;
        // The group sits on the button's parent, so the button's own flag stays true and only the
        // inherited state blocks the click.
        if (setup == Setup.GroupNotInteractable) holder.gameObject.AddComponent<CanvasGroup>().interactable = false;
        if (setup is Setup.CoveredByPanel or Setup.PanelLetsThrough)
        {
            // A later sibling of the holder, so it lies on top, and at 800 x 600 it covers the
            // button completely.
            var panel = UIHarness.Element("Panel", ui.canvas.transform, new Vector2(800, 600));
            panel.gameObject.AddComponent<Image>();
            if (setup == Setup.PanelLetsThrough) panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        }

        ui.PointerAt(Inside, true);
        // A second frame with the pointer still down is a hold, not a new press.
        ui.PointerAt(Inside, true);
        ui.PointerAt(setup == Setup.ReleaseOutside ? Outside : Inside, false);
        // Coming back over the button after the release must not finish a click that ended
        // outside, nor repeat one already made.
        ui.PointerAt(Inside, false);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_quick_click_between_two_frames_clicks_once()
    {
        var ui = new UIHarness();
        var button = ui.AddButton("B", ui.canvas.transform, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.input.pointerPresent = true;
        ui.input.pointerPosition = Inside;
        // Stands for a press and release that both happened since the last frame, so the pointer
        // is never seen down.
        ui.input.pointerTapped = true;
        ui.Frame();
        ui.input.pointerTapped = false;
        // The first frame handles only the press. The release follows in the next frame, even with
        // the flag cleared, and the third frame adds nothing.
        Assert.Equal(0, clicks);
        ui.Frame();
        Assert.Equal(1, clicks);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_of_overlapping_buttons_wins_by_sibling_order_and_by_canvas_order()
    {
        var ui = new UIHarness();
        var under = ui.AddButton("Under", ui.canvas.transform, new Vector2(200, 100));
        var over = ui.AddButton("Over", ui.canvas.transform, new Vector2(200, 100));
        var log = new List<string>();
        under.onClick.AddListener(() => log.Add("under"));
        over.onClick.AddListener(() => log.Add("over"));
        // Both buttons cover the same spot; Over was added later under the same parent, so it gets
        // the click.
        ui.Click(Inside, Inside);

        // A canvas enabled later but sorted lower stays below.
        var low = new GameObject("Low").AddComponent<Canvas>();
        low.sortingOrder = -1;
        ui.AddButton("LowButton", low.transform, new Vector2(200, 100)).onClick.AddListener(() => log.Add("low"));
        var high = new GameObject("High").AddComponent<Canvas>();
        high.sortingOrder = 3;
        ui.canvas.sortingOrder = 1;
        var topButton = ui.AddButton("HighButton", high.transform, new Vector2(200, 100));
        topButton.onClick.AddListener(() => log.Add("high"));
        ui.Click(Inside, Inside);
        // One entry for each click: the covered buttons must not get it as well.
        Assert.Equal(new[] { "over", "high" }, log);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_hit_to_it_and_pressing_shrinks_only_the_look()
    {
        var ui = new UIHarness();
        var button = ui.AddButton("B", ui.canvas.transform, new Vector2(200, 100));
        // The label is as large as the button and lies over it, so the pointer meets the label
        // first wherever it is on the button.
        UIHarness.Element("Label", button.transform, new Vector2(200, 100)).gameObject.AddComponent<Text>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.PointerAt(new Vector2(0, 0), false);
        Assert.False(ui.events.IsPointerOverUI());
        ui.PointerAt(Inside, false);
        Assert.True(ui.events.IsPointerOverUI());
        Assert.Same(button, ui.events.hoveredSelectable); // the label on top took the hit for its button
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        ui.PointerAt(Inside, true);
        Assert.Equal(SelectionState.Pressed, button.currentState);
        var hit = button.rectTransform.GetHitRect();
        var drawn = button.rectTransform.GetWorldRect();
        Assert.Equal(new UIRect(540, 310, 200, 100), hit);
        // Pressed, the button is drawn at 95% around its centre, 190 wide, from 545 to 735. The
        // hit rect keeps its 540 to 740, so the release at 739 below still counts.
        Assert.Equal(190f, drawn.width, 3);
        Assert.Equal(hit.center, drawn.center);
        // Released right at the edge: inside the hit rect though outside the shrunken look.
        ui.PointerAt(new Vector2(739, 360), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Finger_zero_clicks_like_the_mouse()
    {
        var ui = new UIHarness();
        var button = ui.AddButton("B", ui.canvas.transform, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Began acts as the press and Ended as the release. Touches are cleared by hand between
        // frames so that each phase is seen once.
        ui.input.AddTouch(new Touch(0, Inside, Vector2.Zero, TouchPhase.Began));
        ui.Frame();
        ui.input.ClearTouches();
        ui.input.AddTouch(new Touch(0, Inside, Vector2.Zero, TouchPhase.Ended));
        ui.Frame();
        ui.input.ClearTouches();
        // With no touches left, a further frame must not click again.
        ui.Frame();
        Assert.Equal(1, clicks);
    }
}
