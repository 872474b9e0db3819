/*
 * Checks what the keyboard does when no text field is being edited: submit keys press the default
 * button or act on the selected widget, Tab and the arrows move the selection, and a selected
 * slider takes the arrows for itself. Each test builds its own harness, sends keys through it and
 * reads the selection or the widgets afterwards.
 */
using System.Numerics;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class KeyboardTests
{
    [Fact]
    public void Enter_presses_the_default_button_while_it_is_interactable()
    {
        var ui = new UIHarness();
        var yes = ui.AddButton("Yes", ui.canvas.transform, new Vector2(100, 50));
        int clicks = 0;
        yes.onClick.AddListener(() => clicks++);
        ui.events.defaultButton = yes;
        ui.input.keys[(int)Key.Enter] = true;
        ui.Frame();
        ui.Frame(); // held, not pressed again
        ui.input.keys[(int)Key.Enter] = false;
        ui.Frame();
        // Each of the next two taps has just one reason to do nothing: first the button isn't
        // interactable, then it is interactable again but its object is inactive. The single click
        // comes from the held Enter.
        yes.interactable = false;
        ui.Tap(Key.Enter);
        yes.interactable = true;
        yes.gameObject.SetActive(false);
        ui.Tap(Key.Space);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tab_walks_interactable_widgets_in_order_and_submit_acts_on_the_selected_one()
    {
        var ui = new UIHarness();
        var a = ui.AddButton("A", ui.canvas.transform, new Vector2(100, 50), new Vector2(0, 100));
        var skipped = ui.AddButton("Skipped", ui.canvas.transform, new Vector2(100, 50), new Vector2(0, 0));
        skipped.interactable = false;
        var tRt = UIHarness.Element("T", ui.canvas.transform, new Vector2(50, 50), new Vector2(0, -100));
        tRt.gameObject.AddComponent<Image>();
        var toggle = tRt.gameObject.AddComponent<Toggle>();

        // Nothing is selected yet, so the first Tab lands on the first widget.
        ui.Tap(Key.Tab);
        Assert.Same(a, ui.events.selected);
        Assert.Equal(SelectionState.Highlighted, a.currentState);
        // Passes over the button that isn't interactable and goes straight to the toggle.
        ui.Tap(Key.Tab);
        Assert.Same(toggle, ui.events.selected);
        ui.Tap(Key.Enter);
        Assert.True(toggle.isOn);
        ui.Tap(Key.Tab);
        Assert.Same(a, ui.events.selected); // wraps round
        // The toggle lies below A on screen, so Up reaches it by stepping back in the order and
        // wrapping from the first to the last.
        ui.Tap(Key.Up);
        Assert.Same(toggle, ui.events.selected);

        ui.PointerAt(new Vector2(10, 10), true); // a press anywhere drops the keyboard selection
        Assert.Null(ui.events.selected);
    }

    [Fact]
    public void Arrows_move_a_selected_slider()
    {
        var ui = new UIHarness();
        var rt = UIHarness.Element("S", ui.canvas.transform, new Vector2(300, 30));
        rt.gameObject.AddComponent<Image>();
        var s = rt.gameObject.AddComponent<Slider>();
        s.maxValue = 5;
        s.wholeNumbers = true;
        ui.events.selected = s;
        // Whole numbers move by 1 a press: 0, 1, 2 and back to 1. The selection stays on the
        // slider, or the later keys would not reach it.
        ui.Tap(Key.Right);
        ui.Tap(Key.Right);
        ui.Tap(Key.Left);
        Assert.Equal(1f, s.value);
    }
}
