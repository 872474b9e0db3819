/*
 * Checks how nested CanvasGroups combine into the alpha and interactable state that buttons and
 * the draw list use, and that a group's own alpha is clamped and can be faded.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Nested_groups_multiply_alpha_and_and_interactable_until_one_ignores_parents()
    {
        var ui = new UIHarness();
        var outer = UIHarness.Element("Outer", ui.canvas.transform, new Vector2(400, 400)).gameObject.AddComponent<CanvasGroup>();
        var middle = UIHarness.Element("Middle", outer.transform, new Vector2(300, 300)).gameObject.AddComponent<CanvasGroup>();
        var inner = UIHarness.Element("Inner", middle.transform, new Vector2(200, 200)).gameObject.AddComponent<CanvasGroup>();
        var button = ui.AddButton("B", inner.transform, new Vector2(100, 100));
        outer.alpha = 0.5f;
        middle.alpha = 0.5f;
        inner.alpha = 0.8f;
        // 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, inner.effectiveAlpha, 5);

        outer.interactable = false;
        Assert.False(inner.effectiveInteractable);
        Assert.False(button.IsInteractable());
        // IsInteractable answers straight away; the state and draw colour are checked after a
        // frame, which lets the button update them.
        ui.Frame();
        Assert.Equal(SelectionState.Disabled, button.currentState);
        Assert.Equal(Color.dimmed, ((Image)button.targetGraphic!).drawColor);

        middle.ignoreParentGroups = true;
        // The outer 0.5 drops out, leaving 0.5 * 0.8.
        Assert.Equal(0.4f, inner.effectiveAlpha, 5);
        Assert.True(button.IsInteractable());

        middle.enabled = false; // a disabled group counts for nothing: the outer one applies again
        // The same 0.4, now from outer 0.5 and inner 0.8. The middle group's ignoreParentGroups
        // goes out with it, so the outer interactable = false reaches the button again.
        Assert.Equal(0.4f, inner.effectiveAlpha, 5);
        Assert.False(button.IsInteractable());
        var list = new UIDrawList();
        list.Build();
        Assert.Equal(0.4f, list.items[0].alpha, 5);
        Assert.False(list.items[0].interactable);
    }

    [Fact]
    public void Alpha_is_clamped_and_fadeable()
    {
        var ui = new UIHarness();
        var g = ui.canvas.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 2f;
        Assert.Equal(1f, g.alpha);
        DeepDive.Platform.Tweening.Tween.Fade(g, 0f, 0.5f);
        // The two frames together have to cover the 0.5 s fade.
        ui.Frame();
        ui.Frame();
        Assert.Equal(0f, g.alpha);
    }
}
