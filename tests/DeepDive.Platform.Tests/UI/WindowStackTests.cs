/*
 * Checks how open windows share the time scale, the input and the drawing order. Windows are
 * opened and closed by switching their objects active and inactive, as MakeWindow builds them
 * ready to be shown. The time and focus tests then step frames through the harness, while the
 * drawing test rebuilds a draw list and compares positions in it. The last test runs no scene: it
 * searches the source tree for code that assigns the time scale.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

/// <summary>The stack of windows: who has the keys, what is drawn on top, and the one writer of the time scale.</summary>
public class WindowStackTests
{
    /// <summary>
    /// Windows start inactive by default so that their settings are in place before they open. With
    /// active set, the window is already open when freezesTime is assigned; the callers that do
    /// this leave it false.
    /// </summary>
    static Window MakeWindow(UIHarness ui, string name, bool freezes = false, bool active = false)
    {
        var go = new GameObject(name, ui.canvas.transform, active: active);
        RectTransform.Ensure(go).Stretch();
        var w = go.AddComponent<Window>();
        w.freezesTime = freezes;
        return w;
    }

    static void Press(UIHarness ui, Key k)
    {
        ui.input.keys[(int)k] = true;
        ui.Frame();
        ui.input.keys[(int)k] = false;
        ui.Frame();
    }

    // Each step opens (+) or closes (-) a window: the pause question, an ad's overlay, a note; then the expected scale.
    [Theory]
    [InlineData("+ad 0 +pause 0 -ad 0 -pause 1")]  // leaving from the pause cancels the ad first: the pause must not put back its 0
    [InlineData("+pause 0 +ad 0 -pause 0 -ad 1")]
    [InlineData("+ad 0 -ad 1 -ad 1 +ad 0 -ad 1")]  // closing twice is closing once
    [InlineData("+note 1 +ad 0 -note 0 -ad 1")]
    public void The_game_stands_still_exactly_while_a_window_that_freezes_it_is_open(string steps)
    {
        var ui = new UIHarness();
        var windows = new Dictionary<string, Window>
        {
            ["ad"] = MakeWindow(ui, "Ad", freezes: true),
            ["pause"] = MakeWindow(ui, "Pause", freezes: true),
            ["note"] = MakeWindow(ui, "Note"),
        };
        windows["note"].takesInput = false;
        var parts = steps.Split(' ');
        // The parts go in pairs, a step and the scale expected after it: "+ad" then "0" opens the
        // ad and expects time to stand still. The sign is cut off to get the dictionary key.
        for (int i = 0; i < parts.Length; i += 2)
        {
            var w = windows[parts[i][1..]];
            w.gameObject.SetActive(parts[i][0] == '+');
            ui.Frame();
            Assert.True(float.Parse(parts[i + 1]) == Time.timeScale, $"after {parts[i]}");
        }
    }

    [Fact]
    public void Keys_and_clicks_reach_only_the_window_on_top_which_opens_on_its_default_and_hands_the_focus_back()
    {
        var ui = new UIHarness();
        var behind = ui.AddButton("Behind", ui.canvas.transform, new Vector2(100, 50), new Vector2(-300, 0));
        var a = MakeWindow(ui, "A", active: true);
        var a1 = ui.AddButton("A1", a.transform, new Vector2(100, 50), new Vector2(0, 100));
        var a2 = ui.AddButton("A2", a.transform, new Vector2(100, 50), new Vector2(0, 0));
        a.defaultButton = a1;
        var b = MakeWindow(ui, "B");
        var b1 = ui.AddButton("B1", b.transform, new Vector2(100, 50), new Vector2(300, 100));
        var b2 = ui.AddButton("B2", b.transform, new Vector2(100, 50), new Vector2(300, 0));
        b.defaultButton = b1;
        b.cancelButton = b2;
        var pressed = new List<string>();
        foreach (var button in new[] { behind, a1, a2, b1, b2 }) { var n = button.name; button.onClick.AddListener(() => pressed.Add(n)); }
        ui.Frame();
        Assert.Same(a1, ui.events.focused);
        Press(ui, Key.Tab); // the ring is on the default already: the first Tab moves on from it
        Assert.Same(a2, ui.events.selected);

        b.gameObject.SetActive(true);
        ui.Frame();
        Assert.Same(b1, ui.events.focused);
        // Tab and Up take turns, five presses for two buttons, so the focus has to wrap or stay
        // within B and can never step out to the buttons of A.
        for (int i = 0; i < 5; i++)
        {
            Press(ui, i % 2 == 0 ? Key.Tab : Key.Up);
            Assert.True(b.Holds(ui.events.focused!.transform));
        }
        // Both points are clear of B's own buttons, which sit 300 to the right, so a click that
        // got through would be recorded under the name of a lower button.
        foreach (var at in new[] { a1.rectTransform.GetHitRect().center, behind.rectTransform.GetHitRect().center }) ui.Click(at, at);
        Assert.Empty(pressed);
        // The pad's B button presses the window's cancelButton, here B2, although the focus may be
        // elsewhere in the window.
        Press(ui, Key.PadB);
        Assert.Equal(new[] { "B2" }, pressed);

        b.gameObject.SetActive(false);
        ui.Frame();
        // The focus returns to A2, which was selected when B opened, and not to A's default
        // button, A1.
        Assert.Same(a2, ui.events.selected);
        Press(ui, Key.Enter);
        Assert.Equal(new[] { "B2", "A2" }, pressed);
    }

    [Fact]
    public void A_window_opened_over_another_is_drawn_above_it_wherever_it_sits_in_the_tree()
    {
        var ui = new UIHarness();
        var note = MakeWindow(ui, "Note");
        note.takesInput = false;
        var noteBox = UIHarness.Element("Box", note.transform, new Vector2(200, 50)).gameObject.AddComponent<Image>();
        var window = MakeWindow(ui, "Window", active: true);
        var box = UIHarness.Element("Box", window.transform, new Vector2(400, 300)).gameObject.AddComponent<Image>();
        var list = new UIDrawList();
        // Gives a graphic's place in the drawing order, where a higher index is drawn later and so
        // on top, or -1 when it is not drawn. The list is rebuilt on each call, so it reflects
        // windows switched just before.
        int At(Graphic g)
        {
            list.Build();
            for (int i = 0; i < list.count; i++) if (list.items[i].graphic == g) return i;
            return -1;
        }
        // The note was created before the window and so comes earlier in the tree; only its later
        // opening can put it on top.
        note.gameObject.SetActive(true);
        Assert.True(At(noteBox) > At(box));
        note.gameObject.SetActive(false);
        window.gameObject.SetActive(false);
        note.gameObject.SetActive(true);
        window.gameObject.SetActive(true);
        Assert.True(At(box) > At(noteBox), "opened first, drawn first");

        // Opened over a window, it keeps its place above what was built after that one (the purse over a screen).
        window.gameObject.SetActive(false);
        note.gameObject.SetActive(false);
        var later = UIHarness.Element("Built Later", ui.canvas.transform, new Vector2(100, 50)).gameObject.AddComponent<Image>();
        var over = MakeWindow(ui, "Over");
        var overBox = UIHarness.Element("Box", over.transform, new Vector2(300, 200)).gameObject.AddComponent<Image>();
        window.gameObject.SetActive(true);
        over.gameObject.SetActive(true);
        Assert.True(At(box) < At(later) && At(later) < At(overBox));

        // A window that hides what is below it: the one under it is not drawn, and comes back when it closes.
        var ad = MakeWindow(ui, "Ad", freezes: true);
        // Set while the ad is still closed, so that it already holds when the ad opens.
        ad.hidesBelow = true;
        var adBox = UIHarness.Element("Box", ad.transform, new Vector2(400, 300)).gameObject.AddComponent<Image>();
        ad.gameObject.SetActive(true);
        Assert.Equal(-1, At(box));
        Assert.True(At(adBox) >= 0);
        ad.gameObject.SetActive(false);
        Assert.True(At(box) >= 0);
    }

    [Fact]
    public void Nothing_but_the_window_stack_writes_the_time_scale()
    {
        // Climbs from the test's output folder until the folder with the solution file is found;
        // dir ends up null if there is none.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "DeepDive.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Matches plain and compound assignments such as "timeScale = 0" or "timeScale *= 2", but
        // not the comparison "timeScale == 0", since the character after the first equals sign
        // must not be another one.
        var write = new Regex(@"timeScale\s*(=[^=]|\+=|-=|\*=|/=)");
        var writers = Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => File.ReadLines(f).Any(line => write.IsMatch(line) && !line.TrimStart().StartsWith("//")))
            .Select(f => Path.GetRelativePath(dir.FullName, f))
            .ToArray();
        // Time.cs holds the field and its reset; the stack is the one writer.
        Assert.Equal(new[] { "src/DeepDive.Platform/Core/Time.cs", "src/DeepDive.Platform/UI/WindowStack.cs" }, writers.OrderBy(f => f, StringComparer.Ordinal));
    }
}
