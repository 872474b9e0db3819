using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Server.Ads;
using DeepDive.Tests.Ads;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Desktop.Video;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Flow;

/// <summary>Windows over windows on the real scene: an ad over a question, the pause over an ad, a note over the window
/// that caused it. What is on top takes the keys and is drawn on top; the game runs again once nothing freezes it.</summary>
public class WindowStackSceneTests
{
    static readonly UIDrawList Drawn = new();

    /// <summary>The Esc of the desktop host: to the pause question unless what is on screen keeps it, and to the widgets.</summary>
    static void HostEscape(SceneFixture f)
    {
        f.host.input.keys[(int)Key.Escape] = true;
        if (!f.s.pause.open) f.s.pause.Take(escape: true, focusLost: false);
        f.host.Step();
        f.host.input.keys[(int)Key.Escape] = false;
        f.host.Step();
    }

    static int DrawnAt(Graphic g)
    {
        Drawn.Build();
        var items = Drawn.items;
        for (int i = 0; i < items.Length; i++)
            if (items[i].graphic == g) return i;
        return -1;
    }

    static Text LabelIn(GameObject root, string name)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Single(t => t.name == name);
    }

    /// <summary>A run that dies and asks for the revive's video: no ad comes, so the overlay waits.</summary>
    static void AskForTheReviveAd(SceneFixture f)
    {
        StoreKeysControl();
        StartRun(f);
        f.Seconds(2.1f);
        f.s.swimmer.ForceGameOver();
        Assert.True(f.host.StepUntil(() => f.s.reviveYes.IsInteractable(), 300));
        f.Click(f.s.reviveYes);
    }

    [Fact]
    public void Esc_and_a_lost_focus_open_no_pause_while_the_title_fades_out_for_the_dive_or_the_curtain_moves()
    {
        using var f = new SceneFixture();
        StoreKeysControl();
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        f.Click(f.s.startButton);
        f.Seconds(0.1f);
        Assert.True(f.s.menu.gameObject.activeSelf, "the title still fades out");
        HostEscape(f);
        f.s.pause.Take(escape: false, focusLost: true, focused: false);
        f.host.Step();
        Assert.False(f.s.pause.open, "no pause over the half-faded title");
        // The focus came back while the title faded: nothing is owed once it has gone.
        f.s.pause.Take(escape: false, focusLost: false, focused: true);
        Assert.True(f.host.StepUntil(() => !f.s.menu.gameObject.activeSelf, 120), "the title is gone");
        f.s.pause.Take(escape: false, focusLost: false, focused: true);
        f.host.Step();
        Assert.False(f.s.pause.open);

        // Once the dive is under way, Esc pauses as before; back to title starts the curtain.
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 120));
        HostEscape(f);
        Assert.True(f.s.pause.open, "the pause in the dive");
        f.Click(f.s.pause.pausedButtons[1]);
        if (f.s.pause.leaveBox!.activeInHierarchy) f.Click(f.s.pause.leaveButtons[DeepDive.Flow.PauseController.Yes]);
        Assert.False(f.s.pause.open);

        // Every moment of the curtain, closing, closed with the run still there, and opening on the title: Esc opens nothing.
        int tried = 0;
        for (int i = 0; i < 240 && DeepDive.Flow.TransitionManager.moving | DeepDive.Flow.BackToTitle.InRun; i++, tried++)
        {
            HostEscape(f);
            Assert.False(f.s.pause.open, $"no question over the curtain, frame {i}");
        }
        Assert.True(tried > 30, "the curtain moved for a while");
        Assert.True(f.s.menu.gameObject.activeSelf, "back on the title");
        // On the title, Esc asks to quit, as before.
        HostEscape(f);
        Assert.True(f.s.pause.confirmBox!.activeInHierarchy, "the quit question on the title");
    }

    [Fact]
    public void A_focus_lost_during_an_ad_opens_no_pause_over_it_but_once_it_ends_and_back_to_title_leaves_the_game_running()
    {
        using var f = new SceneFixture();
        AskForTheReviveAd(f);
        Assert.True(f.s.ads.overlay.activeSelf, "no ad comes: the overlay waits");
        Assert.Equal(0f, Time.timeScale);

        // The window loses the focus: the ad is already a still, modal window, so no question opens over it.
        f.s.pause.Take(escape: false, focusLost: true, focused: false);
        for (int i = 0; i < 660 && !f.s.ads.cancel.gameObject.activeSelf; i++)
        {
            f.host.Step();
            f.s.pause.Take(escape: false, focusLost: false, focused: false);
            Assert.False(f.s.pause.open, "no pause over the ad");
        }
        Assert.True(f.s.ads.overlay.activeSelf);
        Assert.Same(f.s.ads.overlay.GetComponent<Window>(), WindowStack.top);

        // The ad ends while the player is still away: the run waits under the pause instead of going on without them.
        f.s.ads.banner.CancelAd();
        f.host.Step();
        f.s.pause.Take(escape: false, focusLost: false, focused: false);
        f.host.Step();
        Assert.True(f.s.pause.open, "the pause once the ad is gone");
        Assert.Equal(0f, Time.timeScale);

        // Back to title, and yes if it asks about trash collected: the game runs again (it once stayed frozen).
        f.Click(f.s.pause.pausedButtons[1]);
        if (f.s.pause.leaveBox!.activeInHierarchy) f.Click(f.s.pause.leaveButtons[DeepDive.Flow.PauseController.Yes]);
        Assert.False(f.s.pause.open);
        f.Seconds(9f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.s.revive.gameObject.activeSelf, "the revive offer is gone with the run");
        Assert.True(f.s.menu.gameObject.activeSelf && f.s.startButton.IsInteractable(), "the title takes input");
        Assert.Equal(0, WindowStack.count);
    }

    [Fact]
    public void A_focus_lost_and_found_again_during_an_ad_leaves_no_pause_for_after_it()
    {
        using var f = new SceneFixture();
        AskForTheReviveAd(f);
        f.s.pause.Take(escape: false, focusLost: true, focused: false);
        f.host.Step();
        f.s.pause.Take(escape: false, focusLost: false, focused: true);
        f.Seconds(10.5f);
        f.Click(f.s.ads.cancel);
        f.s.pause.Take(escape: false, focusLost: false, focused: true);
        f.host.Step();
        Assert.False(f.s.pause.open);
        Assert.True(f.s.revive.gameObject.activeSelf, "back to the revive offer");
    }

    [Fact]
    public void Esc_on_an_ad_does_nothing_until_its_cancel_shows_then_cancels_it()
    {
        using var f = new SceneFixture();
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        int callbacks = 0;
        AdsManagement.ShowRewardedAd(() => callbacks++, () => callbacks++);
        Assert.True(f.s.ads.overlay.activeSelf);
        for (float t = 0f; t < 9.5f; t += 0.5f)
        {
            HostEscape(f);
            f.Seconds(0.5f - 2 * f.host.frameTime);
            Assert.False(f.s.pause.open, $"no question over the ad at {t} s");
            Assert.True(f.s.ads.overlay.activeSelf);
        }
        Assert.True(f.host.StepUntil(() => f.s.ads.cancel.gameObject.activeSelf, 120), "the cancel at ten seconds");
        HostEscape(f);
        Assert.False(f.s.ads.overlay.activeSelf);
        Assert.False(f.s.pause.open);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void While_an_ad_loads_the_question_that_asked_for_it_is_not_drawn_under_the_counter()
    {
        using var f = new SceneFixture();
        Open(f, Outfits, f.s.outfitsBack);
        f.Click(f.s.outfitCoinsButton);
        var question = LabelIn(f.s.moneyWindow.gameObject, "Question");
        Assert.True(DrawnAt(question) >= 0);
        var watch = (Button)f.s.events.focused!;
        Press(f, Key.Enter);
        Assert.True(f.s.ads.overlay.activeSelf);
        Assert.True(f.s.moneyWindow.gameObject.activeSelf, "the window waits for the ad's reward");
        Assert.True(DrawnAt(f.s.ads.loadingText) >= 0);
        Assert.Equal(-1, DrawnAt(question));

        f.Seconds(10.5f);
        f.Click(f.s.ads.cancel);
        Assert.True(DrawnAt(question) >= 0, "back once the ad is cancelled");
        Assert.Same(watch, f.s.events.focused);
    }

    [Fact]
    public void The_note_of_a_link_no_browser_opened_is_drawn_above_the_window_whose_link_it_was()
    {
        using var f = new SceneFixture();
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        DeepDive.Services.ExternalLinks.opener = null; // no browser here
        f.s.ads.consent.ShowConsent(_ => { });
        f.Seconds(0.1f);
        f.Click(f.s.ads.consentPrivacy);
        f.host.Step();
        var note = f.s.linkFailureNote.note!.GetComponent<Image>()!;
        Assert.True(note.gameObject.activeInHierarchy);
        var box = f.s.ads.consent.consentWindow!.transform.Find("Box")!.gameObject.GetComponent<Image>()!;
        Assert.True(DrawnAt(note) > DrawnAt(box), "the note over the consent window");
        Assert.Same(f.s.ads.consentNo, f.s.events.focused); // a note takes no keys from the window
        // It covers none of the window's words (under the best score, it lay over the window's title and question).
        var at = note.rectTransform.GetHitRect();
        var words = new List<Text>();
        box.gameObject.GetComponentsInChildren(words);
        Assert.NotEmpty(words);
        foreach (var t in words)
        {
            var r = t.rectTransform.GetHitRect();
            bool apart = r.xMax <= at.xMin || at.xMax <= r.xMin || r.yMax <= at.yMin || at.yMax <= r.yMin;
            Assert.True(apart, $"the note over the window's '{t.name}'");
        }
    }

    [Fact]
    public void A_trailer_played_out_has_one_way_out_and_it_pays()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 1));
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        Assert.True(rig.Until(() => rig.f.s.startButton.IsInteractable(), 10f));
        int rewards = 0, ends = 0;
        AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);
        Assert.True(rig.Until(() => rig.ads.endCard.gameObject.activeSelf, 20f), "the trailer plays out");
        // Until the skip is offered Esc does nothing; the overlay's cancel, which would throw the reward away, never shows.
        while (!rig.ads.skipButton.gameObject.activeSelf)
        {
            Assert.False(rig.ads.cancel.gameObject.activeInHierarchy, "no cancel beside the end card");
            HostEscape(rig.f);
            Assert.True(rig.ads.fake.gameObject.activeSelf);
            rig.f.Seconds(0.5f);
        }
        Assert.False(rig.ads.cancel.gameObject.activeInHierarchy);
        HostEscape(rig.f);
        Assert.Equal((1, 1), (rewards, ends));
        Assert.False(rig.ads.overlay.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
