using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Flow;

/// <summary>Where the keyboard's Enter lands, on every screen of the real scene: one ring, on the focused widget only.</summary>
public class FocusTests
{
    static readonly UIDrawList Drawn = new();

    /// <summary>The graphics drawn with the focus ring this frame.</summary>
    static List<Graphic> Ringed()
    {
        Drawn.Build();
        var ringed = new List<Graphic>();
        foreach (ref readonly var it in Drawn.items) if (it.graphic.focused) ringed.Add(it.graphic);
        return ringed;
    }

    static Graphic RingOf(Selectable s) => s.focusGraphic ?? s.targetGraphic ?? throw new Xunit.Sdk.XunitException($"{s.name} has nothing to ring");

    /// <summary>Every widget a player could press on the screen under <paramref name="root"/>.</summary>
    static HashSet<Selectable> Pressable(GameObject root)
    {
        var all = new HashSet<Selectable>();
        Collect(root.transform, all);
        return all;
    }

    static void Collect(Transform t, HashSet<Selectable> into, bool chosenToo = false)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var go = t.gameObject;
        for (int i = 0; i < go.componentCount; i++)
            if (go.GetComponentAt(i) is Selectable s && (s.IsInteractable() || (chosenToo && s.focusableWhenDisabled && s.isActiveAndEnabled))) into.Add(s);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into, chosenToo);
    }

    /// <summary>Tabs round the screen once, checking the ring at every stop; returns the widgets it stopped on.</summary>
    static HashSet<Selectable> TabRound(SceneFixture f, int stops)
    {
        var visited = new HashSet<Selectable>();
        for (int i = 0; i < stops; i++)
        {
            Press(f, Key.Tab);
            var focused = f.s.events.focused;
            Assert.NotNull(focused);
            Assert.Same(f.s.events.selected, focused);
            var ring = RingOf(focused!);
            Assert.IsType<Image>(ring); // the backend rings images
            Assert.Equal(new[] { ring }, Ringed());
            visited.Add(focused!);
        }
        return visited;
    }

    [Fact]
    public void Every_widget_of_every_screen_can_be_reached_and_shows_the_one_focus_ring()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        f.host.Step();
        // Nothing selected yet: Enter presses PLAY, and PLAY wears the ring.
        Assert.Equal(new[] { RingOf(f.s.startButton) }, Ringed());
        var title = Pressable(f.s.menu.gameObject);
        Assert.Superset(title, TabRound(f, title.Count + 1));

        Press(f, Key.Escape); // nothing on the title takes Esc; the desktop's quit question is not in the scene
        foreach (var (column, screen, back) in new[]
        {
            (0, f.s.outfitsScreen, f.s.outfitsBack),
            (1, f.s.shopScreen, f.s.shopBack),
            (2, f.s.settingsScreen, f.s.settingsBack),
        })
        {
            Open(f, column, back);
            // The chosen options of settings cannot be pressed, but the focus passes over them.
            var widgets = new HashSet<Selectable>();
            Collect(screen.transform, widgets, chosenToo: true);
            var visited = TabRound(f, widgets.Count + 1);
            Assert.Equal(widgets.OrderBy(w => w.name), visited.Intersect(widgets).OrderBy(w => w.name));
            Press(f, Key.Escape);
            Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300), $"back from {screen.name}");
            f.Seconds(0.6f); // the screen left fades out over the title
        }
        Assert.Contains(f.s.screenSettings.qualityButtons, b => b.focusableWhenDisabled && !b.interactable);

        RunSteps.StartRun(f);
        Assert.Empty(Ringed());
        f.s.swimmer.DefinitivamenteDie();
        Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 600));
        f.host.Step();
        Assert.Equal(new[] { RingOf(f.s.gameOverMenuButton) }, Ringed());
        var over = Pressable(f.s.gameOver.gameObject);
        Assert.Superset(over, TabRound(f, over.Count + 1));
    }

    [Fact]
    public void The_dive_hint_shows_only_while_play_holds_the_focus()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        var hint = f.s.menu.GetComponentInChildren<DeepDive.Flow.FocusHint>()!.hint!;
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        f.host.Step();
        Assert.True(f.s.startButton.hasFocus, "the ring opens on PLAY");
        Assert.True(hint.enabled);
        Press(f, Key.Tab); // moves on from the ringed PLAY at once, not onto it
        Assert.False(f.s.startButton.hasFocus);
        Assert.False(hint.enabled, "Enter would not dive");
        Press(f, Key.Enter); // opens what holds the focus, not a dive
        Assert.False(f.s.swimmer.enabled);
        Assert.False(f.s.player.playerAnim!.GetBool(DeepDive.Gameplay.PlayerBehaviour.HasToInitParam));
    }

    [Fact]
    public void The_first_key_on_the_first_dive_s_question_moves_its_ring()
    {
        using var f = new SceneFixture();
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        Press(f, Key.Enter);
        var chooser = f.s.chooser;
        Assert.True(f.host.StepUntil(() => chooser.touchButton!.IsInteractable(), 300), "the question opens");
        f.host.Step();
        Assert.Equal(new[] { RingOf(chooser.accelButton!) }, Ringed());
        foreach (var (key, ringed) in new[] { (Key.Right, chooser.touchButton!), (Key.Left, chooser.accelButton!), (Key.Tab, chooser.touchButton!) })
        {
            Press(f, key);
            Assert.Equal(new[] { RingOf(ringed) }, Ringed());
        }
        Press(f, Key.Enter); // lands where the ring is
        Assert.Equal((int)DeepDive.Gameplay.SwimingBehaviour.InputType.touch, Prefs.GetInt(StoredKeys.InputType));
    }

    [Fact]
    public void Settings_mark_the_chosen_option_of_every_row_and_keep_the_focus_on_a_row_just_chosen()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        Open(f, 2, f.s.settingsBack);
        var c = f.s.controlSettings;
        var rows = new[]
        {
            new[] { c.accelButton!, c.touchButton! },
            f.s.screenSettings.qualityButtons,
            f.s.screenSettings.languageButtons,
        };
        static bool Marked(Button b) => b.GetComponent<DeepDive.Settings.ChosenMark>()!.mark!.activeSelf;
        foreach (var row in rows)
        {
            Assert.Single(row, b => !b.interactable);
            foreach (var b in row) Assert.Equal(!b.interactable, Marked(b));
        }

        // Keyboard only: walk to "Low" and choose it.
        var low = f.s.screenSettings.qualityButtons[0];
        for (int i = 0; i < 30 && f.s.events.selected != low; i++) Press(f, Key.Tab);
        Assert.Same(low, f.s.events.selected);
        Press(f, Key.Enter);
        Assert.Equal(0, Prefs.GetInt(StoredKeys.Quality));
        Assert.False(low.interactable);
        Assert.True(Marked(low));
        Assert.False(Marked(f.s.screenSettings.qualityButtons[1]));
        Assert.Same(low, f.s.events.selected);
        Assert.True(RingOf(low).focused, "the ring stays on the option just chosen");
        Press(f, Key.Enter); // the chosen option cannot be chosen again
        Press(f, Key.Right);
        Assert.Same(f.s.screenSettings.qualityButtons[1], f.s.events.selected);
    }
}
