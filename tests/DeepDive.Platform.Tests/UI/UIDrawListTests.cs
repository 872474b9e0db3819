/*
 * Checks which graphics a draw list holds, in what order and with what colour, alpha, rectangle
 * and scale, and that rebuilding it costs no memory. Both tests build a scene through UIHarness
 * and call Build on a list they reuse: one then reads the items, the other counts the bytes
 * allocated on its own thread.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class UIDrawListTests
{
    [Fact]
    public void Order_is_canvas_sorting_then_depth_first_and_skips_hidden_and_transparent()
    {
        // Double the 1280 by 720 the harness uses by default; the scale of (2, 2) asserted below
        // follows from it.
        var ui = new UIHarness(2560, 1440);
        var top = new GameObject("Top").AddComponent<Canvas>();
        // This canvas is created after the harness's own, and its higher sorting order puts its
        // image last.
        top.sortingOrder = 5;
        RectTransform.Ensure(top.gameObject);
        var onTop = UIHarness.Element("OnTop", top.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();

        var panel = UIHarness.Element("Panel", ui.canvas.transform, new Vector2(400, 200));
        var panelImg = panel.gameObject.AddComponent<Image>();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var label = UIHarness.Element("Label", panel.transform, new Vector2(100, 50)).gameObject.AddComponent<Text>();
        label.color = new Color(1, 0, 0, 0.8f);
        var later = UIHarness.Element("Later", ui.canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        // Three ways not to be drawn: an inactive object, a disabled graphic and a clear colour.
        UIHarness.Element("Hidden", ui.canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>().gameObject.SetActive(false);
        UIHarness.Element("Off", ui.canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>().enabled = false;
        UIHarness.Element("Clear", ui.canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>().color = Color.clear;

        var list = new UIDrawList();
        list.Build();
        var items = list.items;
        Assert.Equal(4, items.Length);
        Assert.Same(panelImg, items[0].graphic);
        Assert.Same(label, items[1].graphic);
        Assert.Same(later, items[2].graphic);
        Assert.Same(onTop, items[3].graphic);
        // The group's alpha multiplies the label's own: 0.8 times 0.5 is 0.4. The item's alpha
        // holds the group's part alone, 0.5.
        Assert.Equal(0.4f, items[1].color.a, 5);
        Assert.Equal(0.5f, items[1].alpha);
        Assert.Equal(label.rectTransform.GetWorldRect(), items[1].rect);
        Assert.Equal(new Vector2(2, 2), items[1].scale);

        // The count goes from 4 to 5, so one of the three left-out elements comes back and two
        // stay out even now.
        list.Build(includeInvisible: true);
        Assert.Equal(5, list.count);
    }

    [Fact]
    public void Rebuilding_and_pointer_frames_allocate_nothing()
    {
        var ui = new UIHarness();
        var b = ui.AddButton("B", ui.canvas.transform, new Vector2(200, 100));
        UIHarness.Element("Label", b.transform, new Vector2(200, 100)).gameObject.AddComponent<Text>().text = "Play";
        var list = new UIDrawList();
        // Warm-up rounds, so that one-time costs such as compiling methods and growing buffers
        // fall before the measurement.
        for (int i = 0; i < 3; i++) { list.Build(); ui.Click(new Vector2(640, 360), new Vector2(640, 360)); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            list.Build();
            // Even rounds press and odd rounds release, so both kinds of pointer frame are
            // measured.
            ui.PointerAt(new Vector2(640, 360), i % 2 == 0);
            ui.events.IsPointerOverUI();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
