using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Server.Ads;
using DeepDive.Tests.Ads;
using DeepDive.Tests.Desktop.Video;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Scenes.Screens;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Flow;

/// <summary>Every window of the real scene against every key a keyboard-only or a pad-only player has: the keys and the
/// focus never leave the window on top, and Esc and the pad's B do what that window says.</summary>
public class WindowKeysTests
{
    /// <summary>What Esc (or the pad's B) does to the window: closes it, leaves it as it is, or opens the pause over it.</summary>
    public enum Back { Closes, Stays, Pauses }

    /// <summary>The ad rows play against the maker's server and the demo network: their frames wait for its answers.</summary>
    AdRig? _rig;

    void Frame(SceneFixture f)
    {
        if (_rig != null) _rig.Frame();
        else f.host.Step();
    }

    bool FramesUntil(SceneFixture f, Func<bool> condition, float seconds) =>
        _rig != null ? _rig.Until(condition, seconds) : f.host.StepUntil(condition, (int)(seconds / f.host.frameTime));

    void Seconds(SceneFixture f, float seconds)
    {
        if (_rig != null) _rig.Seconds(seconds);
        else f.Seconds(seconds);
    }

    /// <summary>A key as the desktop host hands it on: Esc and the pad's Start also go to the pause question.</summary>
    void HostPress(SceneFixture f, Key key)
    {
        f.host.input.keys[(int)key] = true;
        if (key == Key.Escape && !f.s.pause.open) f.s.pause.Take(escape: true, focusLost: false);
        Frame(f);
        f.host.input.keys[(int)key] = false;
        Frame(f);
    }

    void PushStick(SceneFixture f, float x, float y)
    {
        f.host.input.leftStick = new System.Numerics.Vector2(x, y);
        Frame(f);
        f.host.input.leftStick = default;
        Frame(f);
    }

    /// <summary>The rows whose window is an ad that needs the server, the demo network or a trailer to play.</summary>
    static bool PlaysAnAd(string window) => window is "trailer" or "trailer, cancel shown" or "end card" or "end card, skip shown" or "network card";

    /// <summary>A trailer long enough to still play once the overlay's cancel shows at its tenth second.</summary>
    const double LongTrailerSeconds = 14;

    static IEnumerable<Button> AllButtons(SceneFixture f)
    {
        var all = new List<Button>();
        var scene = Scene.current!;
        for (int i = 0; i < scene.rootCount; i++) scene.GetRoot(i).GetComponentsInChildren(all, includeInactive: true);
        return all;
    }

    /// <summary>Opens the window the row names and returns it once it takes input.</summary>
    Window OpenWindow(SceneFixture f, string window)
    {
        switch (window)
        {
            case "ad, loading":
            case "ad, cancel shown":
                // No network and no trailer: the overlay waits, and from its tenth second offers its cancel.
                Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
                AdsManagement.ShowRewardedAd(null, null);
                Assert.True(f.s.ads.overlay.activeSelf);
                if (window == "ad, cancel shown") Assert.True(f.host.StepUntil(() => f.s.ads.cancel.gameObject.activeSelf, 660));
                else f.Seconds(1f);
                break;
            case "trailer":
            case "trailer, cancel shown":
            case "end card":
            case "end card, skip shown":
                Assert.True(FramesUntil(f, () => f.s.startButton.IsInteractable(), 10f));
                AdsManagement.ShowRewardedAd(null, null);
                var ads = f.s.ads;
                Assert.True(FramesUntil(f, () => ads.video.isPlaying, 5f), "the trailer plays");
                if (window == "trailer, cancel shown") Assert.True(FramesUntil(f, () => ads.cancel.gameObject.activeSelf, 12f), "the cancel at ten seconds");
                if (window.StartsWith("end card", StringComparison.Ordinal)) Assert.True(FramesUntil(f, () => ads.endCard.gameObject.activeSelf, 5f), "the trailer plays out");
                if (window == "end card, skip shown") Assert.True(FramesUntil(f, () => ads.skipButton.gameObject.activeSelf, 35f), "the skip at thirty seconds");
                Assert.True(ads.video.isPlaying || window.StartsWith("end card", StringComparison.Ordinal), "the trailer still plays under the keys");
                break;
            case "network card":
                Assert.True(FramesUntil(f, () => f.s.startButton.IsInteractable(), 10f));
                _rig!.NetworkSettled();
                AdsManagement.ShowRewardedAd(null, null);
                Assert.True(FramesUntil(f, () => _rig.network.pump.card != null, 5f), "the network's own card is shown");
                break;
            case "pause":
            case "leave-dive":
                StoreKeysControl();
                StartRun(f);
                f.Seconds(1f);
                if (window == "leave-dive") f.s.score.AddPoint();
                HostPress(f, Key.Escape);
                if (window == "leave-dive") f.Click(f.s.pause.pausedButtons[1]);
                break;
            case "quit":
                // Esc asks nothing while the first curtain still opens.
                Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable() && !DeepDive.Flow.TransitionManager.moving, 300));
                HostPress(f, Key.Escape);
                break;
            case "revive":
            case "game over":
                StoreKeysControl();
                StartRun(f);
                f.Seconds(2.1f);
                f.s.swimmer.ForceGameOver();
                Assert.True(f.host.StepUntil(() => f.s.reviveYes.IsInteractable(), 300));
                if (window == "game over")
                {
                    f.Click(f.s.reviveNo);
                    Assert.True(f.host.StepUntil(() => f.s.gameOverMenuButton.IsInteractable(), 1200));
                }
                break;
            case "chooser":
                Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
                f.Click(f.s.startButton);
                Assert.True(f.host.StepUntil(() => f.s.chooser.accelButton!.IsInteractable(), 300));
                break;
            case "money window":
                TitleScreens.Open(f, Outfits, f.s.outfitsBack);
                f.Click(f.s.outfitCoinsButton);
                break;
            case "outfits": TitleScreens.Open(f, Outfits, f.s.outfitsBack); break;
            case "shop": TitleScreens.Open(f, Shop, f.s.shopBack); break;
            case "settings":
                var opener = f.s.menuButtons.First(b => b.name == "Settings");
                Assert.True(f.host.StepUntil(() => opener.IsInteractable(), 300));
                f.Click(opener);
                Assert.True(f.host.StepUntil(() => f.s.settingsBack.IsInteractable(), 120));
                break;
            case "update":
                f.s.updateWindow.SetActive(true);
                f.host.Step();
                break;
            case "consent":
                f.s.ads.consent.ShowConsent(_ => { });
                f.host.Step();
                break;
            case "loading screen":
                Assert.True(f.host.StepUntil(() => f.s.loadingScreen.loadingScreen!.activeInHierarchy, 30));
                break;
            default: throw new ArgumentException(window);
        }
        var top = WindowStack.top;
        Assert.NotNull(top);
        // Fading in, a window takes no key yet: wait until one of its widgets does, and a frame for the focus to follow.
        if (AllButtons(f).Any(b => top!.Holds(b.transform) && b.gameObject.activeInHierarchy))
            Assert.True(FramesUntil(f, () => AllButtons(f).Any(b => top!.Holds(b.transform) && b.IsInteractable()), 1f));
        Frame(f);
        return top!;
    }

    public static TheoryData<string, Key, Back> Rows()
    {
        var rows = new TheoryData<string, Key, Back>();
        void Row(string window, Back esc, Back padB)
        {
            rows.Add(window, Key.Escape, esc);
            rows.Add(window, Key.PadB, padB);
            // Enter, Space and the pad's A press the window's own focused widget, whatever it does.
            rows.Add(window, Key.Enter, Back.Stays);
            rows.Add(window, Key.Space, Back.Stays);
            rows.Add(window, Key.PadA, Back.Stays);
        }
        Row("pause", Back.Closes, Back.Closes);
        Row("quit", Back.Closes, Back.Closes);
        Row("leave-dive", Back.Closes, Back.Closes); // back to the pause it came from
        Row("revive", Back.Pauses, Back.Stays);
        Row("chooser", Back.Pauses, Back.Stays);
        Row("game over", Back.Closes, Back.Closes);
        Row("money window", Back.Closes, Back.Closes);
        Row("outfits", Back.Closes, Back.Closes);
        Row("shop", Back.Closes, Back.Closes);
        Row("settings", Back.Closes, Back.Closes);
        Row("update", Back.Closes, Back.Closes);
        Row("consent", Back.Closes, Back.Closes);
        Row("loading screen", Back.Stays, Back.Stays);
        // An ad: nothing until its cancel shows, then the cancel; the end card's one way out is its skip, which pays.
        Row("ad, loading", Back.Stays, Back.Stays);
        Row("ad, cancel shown", Back.Closes, Back.Closes);
        Row("trailer", Back.Stays, Back.Stays);
        Row("trailer, cancel shown", Back.Closes, Back.Closes);
        Row("end card", Back.Stays, Back.Stays);
        Row("end card, skip shown", Back.Closes, Back.Closes);
        Row("network card", Back.Closes, Back.Closes);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_keys_and_the_pad_reach_only_the_window_on_top(string window, Key last, Back back)
    {
        if (PlaysAnAd(window))
        {
            _rig = new AdRig(window == "network card" ? null : AdNetworkSettings.NoFillProfile);
            if (window != "network card")
            {
                _rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: window.StartsWith("trailer", StringComparison.Ordinal) ? LongTrailerSeconds : 1));
                _rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
            }
        }
        using var rig = _rig;
        using var plain = _rig == null ? new SceneFixture(loadingScreen: window == "loading screen") : null;
        var f = _rig?.f ?? plain!;
        var events = f.s.events;
        var top = OpenWindow(f, window);
        var behind = (f.s.customization.previewChar, f.s.customization.previewClothes);

        // Every press of a button outside the window on top is a fault, whatever it would have done.
        var pressedOutside = new List<string>();
        foreach (var b in AllButtons(f))
        {
            var button = b;
            button.onClick.AddListener(() =>
            {
                if (!top.Holds(button.transform)) pressedOutside.Add(button.name);
            });
        }
        void FocusStaysIn(string after)
        {
            Assert.Same(top, WindowStack.top);
            Assert.Empty(pressedOutside);
            var focused = events.focused;
            Assert.True(focused == null || top.Holds(focused.transform), $"{after}: the focus went to {focused?.name}, outside the {window}");
        }

        // A window opens with its default focused.
        if (top.defaultButton is { } d && d.IsInteractable()) Assert.Same(d, events.focused);
        // The loading screen is up for a second only: a few keys under it.
        bool brief = window == "loading screen";
        for (int i = 0; i < (brief ? 2 : 12); i++)
        {
            HostPress(f, Key.Tab);
            FocusStaysIn("Tab");
        }
        foreach (var key in brief ? new[] { Key.Down, Key.PadRight } : new[] { Key.Down, Key.Up, Key.Right, Key.Left, Key.PadDown, Key.PadUp, Key.PadRight, Key.PadLeft, Key.Down, Key.Down })
        {
            HostPress(f, key);
            FocusStaysIn(key.ToString());
        }
        if (!brief)
        {
            PushStick(f, 0f, -1f);
            PushStick(f, 1f, 0f);
            FocusStaysIn("the stick");
        }
        // What is behind the money window (the outfit shown) is not the arrows' to change.
        if (window == "money window") Assert.Equal(behind, (f.s.customization.previewChar, f.s.customization.previewClothes));

        bool pausedBefore = f.s.pause.open;
        if (events.isTyping && last is Key.Escape or Key.PadB)
        {
            // The keys left the focus in a text field (the leaderboard's name, when the run set a best): Esc and B
            // first leave the field, undoing its typing, and the window keeps its place until the next press.
            HostPress(f, last);
            Assert.False(events.isTyping, $"{last} leaves the field");
            FocusStaysIn(last + " in a field");
        }
        HostPress(f, last);
        if (brief)
        {
            // Nothing under it is pressed, not even once it has gone: no dive starts behind it.
            Assert.True(f.host.StepUntil(() => WindowStack.top == null, 120));
            Seconds(f, 1f);
            Assert.False(f.s.swimmer.enabled);
            Assert.True(f.s.menu.gameObject.activeSelf);
        }
        Seconds(f, 0.7f); // a fade-out ends
        Assert.Empty(pressedOutside);
        if (last is Key.Escape or Key.PadB)
        {
            switch (back)
            {
                case Back.Closes when window == "leave-dive":
                    Assert.True(f.s.pause.pausedBox!.activeInHierarchy, "back to the pause it came from");
                    break;
                case Back.Closes:
                    Assert.False(top.isOpen, $"{last} closes the {window}");
                    break;
                case Back.Stays when brief:
                    break;
                case Back.Stays:
                    Assert.Same(top, WindowStack.top);
                    Assert.Equal(pausedBefore, f.s.pause.open);
                    break;
                case Back.Pauses:
                    Assert.True(f.s.pause.open, $"{last} pauses the run over the {window}");
                    Assert.True(top.isOpen);
                    break;
            }
        }
    }
}
