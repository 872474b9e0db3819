/*
 * Runs rewarded ads from the request to the return to play, and checks what the player gets, sees
 * and hears. The server profile decides how the demo network answers (an ad, no fill, a failed
 * load, a failed show), while FakeAdFrequency sets the share of requests that go straight to
 * in-house trailers. Tests that need a trailer set its catalogue, and where used the share, after
 * the rig is built and before the ad is asked for. An ad starts from a button in the scene or from
 * AdsManagement.ShowRewardedAd, whose two callbacks are the reward and the end. It is then
 * skipped, closed, cancelled or abandoned, and the tests check which callbacks ran and that time,
 * sound and overlay are restored.
 */
using DeepDive.Ads;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Server.Ads;
using DeepDive.Tests.Scenes.Screens;
using DeepDive.Tests.Desktop.Video;

namespace DeepDive.Tests.Ads;

/// <summary>Rewarded ads for real: the scene, the maker's server on loopback, the demo network and ffmpeg.</summary>
public class RewardedAdScenarioTests
{
    /// <summary>
    /// The master volume in decibels: 0 is unchanged, and -80 is what the tests expect while an ad
    /// holds the game silent.
    /// </summary>
    static float MasterDb()
    {
        AudioEngine.mixer.GetFloat(AudioMixer.MasterVolume, out float db);
        return db;
    }

    /// <summary>
    /// Starts a run from the title, scores by calling Yipee the given number of times, then forces
    /// the crash. It returns only when the revive offer is open and its Yes button takes clicks, so
    /// a caller can press Yes or No at once.
    /// </summary>
    static void DiveAndCrash(AdRig rig, int points = 0)
    {
        TitleScreens.StartRun(rig.f);
        rig.f.Seconds(2.1f); // past the dive's immunity
        for (int i = 0; i < points; i++) rig.f.s.score.Yipee();
        rig.f.s.swimmer.ForceGameOver();
        Assert.True(rig.Until(() => rig.f.s.revive.gameObject.activeSelf && rig.f.s.reviveYes.IsInteractable(), 5f), "the revive offer opens");
    }

    /// <summary>
    /// What an ad has to put back however it ended: running time, full master volume, and neither
    /// the overlay nor the in-house player on screen. It steps no frame itself, so a call straight
    /// after a click demands that the click already restored everything.
    /// </summary>
    static void AssertBackToNormal(AdRig rig)
    {
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, MasterDb());
        Assert.False(rig.ads.overlay.activeSelf);
        Assert.False(rig.ads.fake.gameObject.activeSelf);
    }

    /// <summary>
    /// The whole path of a fallback: the network's load fails, the press on Yes opens the in-house
    /// player instead, the trailer runs into its end card, and the skip after thirty seconds lets
    /// the dive continue with its score.
    /// </summary>
    [Fact]
    public void A_revive_is_earned_through_an_in_house_trailer_after_the_network_has_no_fill()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 2, rate: 10));
        rig.NetworkSettled();
        // NetworkSettled returns for a loaded ad as well as a failed one, so the test pins down
        // which it was.
        Assert.True(rig.ads.manager.netRewardBasedVideo!.failed);
        DiveAndCrash(rig);
        int score = rig.f.s.score.GetScore();

        rig.Click(rig.f.s.reviveYes);
        Assert.True(rig.ads.fake.gameObject.activeSelf, "the failed network ad hands over to the in-house player");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(-80f, MasterDb());
        Assert.Equal(1f, AudioEngine.mixer.GetLinearGain(AudioMixer.Video)); // the trailer itself is heard
        Assert.True(rig.Until(() => rig.ads.video.isPlaying), "the trailer plays");
        // With the time scale at 0 this value must not move, although frames go on being stepped.
        // It is compared again after the thirty seconds.
        float frozenAt = Time.time;
        Assert.Equal("Reef Racer", rig.ads.fake.title!.text);
        Assert.Equal("Download", rig.ads.download.GetComponentInChildren<Platform.UI.Text>(includeInactive: true)!.shownText);
        // Frames pass before the trailer is seen playing, so the countdown may already have gone
        // from 30 to 29.
        Assert.Matches("^Skip in (30|29)$", rig.ads.skip.countdownText!.shownText);

        // The store page opens as often as asked, and the ad goes on.
        rig.Click(rig.ads.download);
        rig.Click(rig.ads.download);
        Assert.Equal(2, rig.opened.Count(u => u == "https://store.example.com/reef-racer"));

        // A two-second trailer plays out onto its end card; skipping waits for thirty seconds of real time.
        Assert.True(rig.Until(() => rig.ads.endCard.gameObject.activeSelf, 20f), "the end card follows the trailer");
        Assert.False(rig.ads.download.gameObject.activeSelf);
        // The trailer takes about 2 seconds, so 20 more reach about 22 and the skip must still be
        // hidden; the 12 allowed after that reach about 34, past the thirty.
        rig.f.Seconds(20f);
        Assert.False(rig.ads.skipButton.gameObject.activeSelf, "no skip before thirty seconds");
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, 12f), "skip after thirty seconds");
        Assert.Equal(frozenAt, Time.time);
        Assert.True(rig.f.s.revive.gameObject.activeSelf, "the revive countdown stood still behind the ad");

        rig.Click(rig.ads.skipButton);
        AssertBackToNormal(rig);
        rig.f.host.Step(); // the reward is the run's decision: it takes effect at the start of the next frame
        Assert.True(rig.f.s.revive.watchedAd);
        Assert.True(rig.f.s.swimmer.enabled, "the dive goes on");
        Assert.Equal(score, rig.f.s.score.GetScore());
    }

    [Fact]
    public void The_double_payout_comes_through_the_demo_network_once_its_ad_played_to_the_end()
    {
        using var rig = new AdRig();
        rig.NetworkSettled();
        Assert.True(rig.ads.manager.netRewardBasedVideo!.ready);
        // The payout must not be zero: 0 doubled is still 0, and the check for twice the amount
        // would pass without any reward.
        const int Points = 7;
        DiveAndCrash(rig, Points);
        rig.Click(rig.f.s.reviveNo);
        Assert.True(rig.Until(() => rig.f.s.gameOver.gameObject.activeSelf && rig.f.s.gameOver.doubleCoinsButton!.IsInteractable(), 20f));
        // The whole balance is taken as the run's payout. The later check for exactly twice this
        // amount holds only if there was no money before the run.
        int paid = EconomySystem.GetCurrentMoney();
        Assert.True(paid >= Points, "the run's own payout, so that doubling it shows");

        rig.Click(rig.f.s.gameOver.doubleCoinsButton!);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f), "the network's own card is shown");
        // Closing early would give nothing; the card counts its seconds in real time, as the server checks them.
        rig.Seconds(AdRig.CreativeSeconds + 0.4);
        Assert.True(rig.Until(() => rig.f.s.gameOver.dupConfirmation!.activeSelf, 5f), "the reward arrived");
        Assert.Equal(paid * 2, EconomySystem.GetCurrentMoney());
        Assert.False(rig.f.s.gameOver.doubleCoinsButton!.gameObject.activeSelf, "a run's payout doubles once");
        Assert.True(rig.f.s.gameOver.dupConfirmation!.activeSelf);
        Assert.True(rig.ads.overlay.activeSelf, "the game waits for the card to be closed");

        rig.Click(rig.network.pump.closeButton);
        Assert.True(rig.Until(() => !rig.ads.overlay.activeSelf, 2f));
        AssertBackToNormal(rig);
        // Closing the card must add nothing: the reward was paid while the card was still up.
        Assert.Equal(paid * 2, EconomySystem.GetCurrentMoney());
        // A fresh ad is loaded for the next request.
        Assert.True(rig.Until(() => rig.ads.manager.netRewardBasedVideo!.ready, 60f));
    }

    [Fact]
    public void A_secret_outfit_is_unlocked_by_a_trailer_and_worn()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 1, rate: 10));
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        TitleScreens.Open(rig.f, TitleScreens.Outfits, rig.f.s.outfitsBack);
        var m = rig.f.s.customization;
        // Six presses of Down move the preview to the secret outfit, and the next line fails if
        // the order or number of outfits before it changes.
        for (int i = 0; i < 6; i++) TitleScreens.Press(rig.f, Platform.Devices.Key.Down);
        Assert.Equal(SkinManager.Character.secret, m.previewChar);
        Assert.Equal("??????", m.charName!.text);

        rig.Click(m.purchaseButton!);
        Assert.True(rig.ads.fake.gameObject.activeSelf, "a share of 100 always plays the in-house trailer");
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, 40f));
        rig.Click(rig.ads.skipButton);
        AssertBackToNormal(rig);

        // The reward shows at once, with no frame stepped after the skip: the name replaces the
        // question marks, the locked frame goes, and the outfit is stored as the one worn.
        Assert.NotEqual("??????", m.charName.text);
        Assert.False(m.ultraLockedFrame!.activeSelf);
        Assert.Equal((int)SkinManager.Character.secret, Prefs.GetInt("CurrentChar"));
        Assert.NotNull(rig.f.s.skins.skinInstance);
    }

    /// <summary>
    /// Leaving for the title is neither a skip nor a close, so the ad has to be torn down from
    /// outside, without its reward.
    /// </summary>
    [Fact]
    public void Back_to_the_title_during_a_trailer_ends_it_unpaid_and_unfreezes_the_game()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 2));
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        DiveAndCrash(rig);
        rig.Click(rig.f.s.reviveYes);
        Assert.True(rig.ads.fake.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // The pause screen's "Back to title".
        DeepDive.Flow.BackToTitle.Go();
        // Checked before another frame is stepped, so Go itself must restore time and sound.
        AssertBackToNormal(rig);
        Assert.True(rig.Until(() => rig.f.s.menu.gameObject.activeSelf && rig.f.s.startButton.IsInteractable(), 10f), "the title comes back");
        // Thirty-five seconds outlast the thirty-second skip countdown, so an ad still running
        // unseen would have time to reach its skip and show its effect.
        rig.f.Seconds(35f);
        Assert.False(rig.f.s.revive.watchedAd);
        Assert.False(rig.f.s.swimmer.enabled);
        Assert.False(rig.ads.fake.gameObject.activeSelf);
    }

    /// <summary>
    /// The rows are a script address, a local file and text that is no address. Each is tried
    /// through both ways out of a trailer, the download button while it plays and the end card
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void A_trailer_link_that_is_not_http_or_https_is_never_opened(string link)
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 1)) { link = link };
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        // Both callbacks may be null, as here, where only the links matter.
        AdsManagement.ShowRewardedAd(null, null);
        Assert.True(rig.Until(() => rig.ads.video.isPlaying));
        rig.Click(rig.ads.download);
        Assert.True(rig.Until(() => rig.ads.endCard.gameObject.activeSelf, 20f));
        rig.Click(rig.ads.endCard);
        Assert.Empty(rig.opened);
        Assert.True(rig.ads.fake.gameObject.activeSelf, "the ad goes on");
    }

    [Fact]
    public void Offline_a_press_shows_the_answer_freezes_nothing_and_pays_nothing()
    {
        using var rig = new AdRig();
        // The connection check is a static delegate, replaced here before the press that asks for
        // an ad.
        AdsManagement.isConnected = static () => false;
        DiveAndCrash(rig);
        rig.Click(rig.f.s.reviveYes);
        Assert.True(rig.ads.noVideo.gameObject.activeSelf);
        Assert.Equal("No video available right now", rig.ads.noVideo.GetComponentInChildren<Platform.UI.Text>()!.shownText);
        Assert.False(rig.ads.overlay.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The countdown runs on, and the run ends.
        Assert.True(rig.Until(() => !rig.f.s.revive.gameObject.activeSelf, 8f));
        Assert.False(rig.f.s.revive.watchedAd);
        rig.f.Seconds(3f);
        Assert.False(rig.ads.noVideo.gameObject.activeSelf, "the answer goes away by itself");
    }

    /// <summary>
    /// The load fails and the test supplies no trailer, so the request stays on the loading
    /// overlay. Cancelling runs neither callback, unlike closing a network ad early, which runs the
    /// end callback.
    /// </summary>
    [Fact]
    public void With_nothing_to_show_the_cancel_comes_at_ten_seconds_and_runs_no_callback()
    {
        using var rig = new AdRig(AdNetworkSettings.LoadFailsProfile);
        rig.NetworkSettled();
        int rewards = 0, ends = 0;
        AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);
        Assert.True(rig.ads.overlay.activeSelf);
        Assert.Equal("Loading ad…\n0", rig.ads.loadingText.text);
        // The two waits straddle the limit: 9.5 seconds must not show the cancel, and 0.6 more,
        // 10.1 in all, must.
        rig.f.Seconds(9.5f);
        Assert.False(rig.ads.cancel.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        rig.f.Seconds(0.6f);
        Assert.True(rig.ads.cancel.gameObject.activeSelf);
        Assert.Equal("Loading ad…\n10", rig.ads.loadingText.text);

        rig.Click(rig.ads.cancel);
        AssertBackToNormal(rig);
        // Half a second more, so that a callback arriving late would be counted.
        rig.Seconds(0.5);
        Assert.Equal((0, 0), (rewards, ends));
    }

    /// <summary>
    /// A file that cannot be decoded must not trap the player for the full countdown. The way out
    /// comes after FakeAdsManager.BrokenVideoSkipSeconds, and leaving runs the end callback but not
    /// the reward.
    /// </summary>
    [Fact]
    public void A_damaged_trailer_lets_the_player_out_after_a_few_seconds_unmuted_and_without_a_reward()
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        var catalogue = new TestCatalogue(TestVideos.Damaged());
        rig.ads.fake.adsDownloader = catalogue;
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        int rewards = 0, ends = 0;
        AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);
        Assert.True(rig.Until(() => rig.ads.fake.brokenNotice!.activeSelf, 10f), "the player says the video cannot play");
        // The file will not play next time either: the catalogue is told, to evict it and fetch it again.
        Assert.Equal("TRAILER_Test_ENGLISH", Assert.Single(catalogue.unplayable).id);
        // Keys only: Enter does nothing until skipping is allowed, then skips.
        TitleScreens.Press(rig.f, Key.Enter);
        Assert.True(rig.ads.fake.gameObject.activeSelf);
        // The limit is one second past the shorter wait, so falling back to a longer countdown
        // would fail here.
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, FakeAdsManager.BrokenVideoSkipSeconds + 1f));
        TitleScreens.Press(rig.f, Key.Enter);
        AssertBackToNormal(rig);
        Assert.Equal((0, 1), (rewards, ends));
    }

    [Fact]
    public void The_reward_runs_then_the_end_then_the_overlay_goes_each_once()
    {
        using var rig = new AdRig();
        rig.NetworkSettled();
        var order = new List<string>();
        // Each callback records the overlay and time scale it finds when it runs. The final
        // comparison thus covers the order, the number of calls, and that both run while the game
        // is still frozen and covered.
        AdsManagement.ShowRewardedAd(
            () => order.Add($"reward overlay={rig.ads.overlay.activeSelf} scale={Time.timeScale}"),
            () => order.Add($"end overlay={rig.ads.overlay.activeSelf} scale={Time.timeScale}"));
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f));
        rig.Seconds(AdRig.CreativeSeconds + 0.4);
        // One entry means the reward has come while the card is still open; the end is added only
        // after the close.
        Assert.True(rig.Until(() => order.Count == 1, 3f));
        rig.Click(rig.network.pump.closeButton);
        rig.Click(rig.network.pump.closeButton); // a second close finds nothing to close
        Assert.True(rig.Until(() => !rig.ads.overlay.activeSelf, 2f));
        // A little more time, so that the second close would show if it had added another entry.
        rig.Seconds(0.3);
        Assert.Equal(new[] { "reward overlay=True scale=0", "end overlay=True scale=0" }, order);
        AssertBackToNormal(rig);
    }

    /// <summary>
    /// Here the load succeeds and the show fails, unlike the no-fill case where there is never an
    /// ad to show. The callbacks have to survive the change of player: the trailer's skip runs the
    /// reward and the end once each.
    /// </summary>
    [Fact]
    public void A_network_ad_that_cannot_be_shown_hands_over_to_an_in_house_trailer()
    {
        using var rig = new AdRig(AdNetworkSettings.ShowFailsProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 1));
        // A share of 0 is needed because the in-house player must appear only as the fallback, not
        // as the first choice.
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "0" });
        rig.NetworkSettled();
        Assert.True(rig.ads.manager.netRewardBasedVideo!.ready);
        int rewards = 0, ends = 0;
        AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);
        Assert.False(rig.ads.fake.gameObject.activeSelf, "a share of 0 asks the network first");
        Assert.True(rig.Until(() => rig.ads.fake.gameObject.activeSelf, 10f), "the failed show falls back");
        Assert.Null(rig.network.pump.card);
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, 40f));
        rig.Click(rig.ads.skipButton);
        Assert.Equal((1, 1), (rewards, ends));
        AssertBackToNormal(rig);
    }

    /// <summary>
    /// Guards a race: the card has finished, but the server's confirmation has not been handled
    /// when the player closes. The end has to be held back until the reward has run, or the player
    /// would lose a reward already earned.
    /// </summary>
    [Fact]
    public void A_close_the_moment_the_card_has_played_out_waits_for_the_reward_which_comes_first()
    {
        using var rig = new AdRig();
        rig.NetworkSettled();
        var order = new List<string>();
        AdsManagement.ShowRewardedAd(() => order.Add("reward"), () => order.Add("end"));
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f));
        Assert.True(rig.Until(() => rig.network.pump.finished, (float)AdRig.CreativeSeconds + 1f));
        // The server's word on the reward is on its way, not yet handled: a close now must not beat it.
        rig.network.pump.closeButton.onClick.Invoke();
        // These frames let the server's answer in, and both callbacks must then have run.
        Assert.True(rig.Until(() => order.Count == 2, 2f));
        Assert.Equal(new[] { "reward", "end" }, order);
    }

    [Fact]
    public void The_networks_card_speaks_the_games_language_and_follows_a_change()
    {
        // The language is handed over as a function rather than a fixed text, which lets a later
        // card pick up a change. The Spanish choice is stored before the scene is built, so it is
        // in place from the start.
        using var rig = new AdRig(language: DeepDive.Desktop.Ads.DesktopAds.GameLanguage,
            beforeBuild: () => Prefs.SetInt(StoredKeys.PlayerLang, (int)DeepDive.Localisation.Language.SPANISH));
        rig.NetworkSettled();
        AdsManagement.ShowRewardedAd(null, null);
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f));
        // The same text object is read for both ads, so the second check also relies on the card
        // reusing its close button.
        var close = rig.network.pump.closeButton.gameObject.GetComponentInChildren<Text>()!;
        Assert.Equal("Cerrar sin recompensa", close.text);
        rig.network.pump.closeButton.onClick.Invoke();
        Assert.True(rig.Until(() => !rig.ads.overlay.activeSelf, 2f));

        DeepDive.Localisation.LocalizationSystem.SetNewLanguage(DeepDive.Localisation.Language.ENGLISH);
        // The first ad is used up, so a new one must be loaded before the next request.
        Assert.True(rig.Until(() => rig.ads.manager.netRewardBasedVideo!.ready, 5f));
        AdsManagement.ShowRewardedAd(null, null);
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f));
        Assert.Equal("Close without reward", close.text);
    }

    [Fact]
    public void Closing_the_network_ad_early_ends_it_without_a_reward()
    {
        using var rig = new AdRig();
        rig.NetworkSettled();
        int rewards = 0, ends = 0;
        AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);
        Assert.True(rig.Until(() => rig.network.pump.card != null, 5f));
        // One second is well short of the creative's 2.5, so the close comes before the reward is
        // earned.
        rig.f.Seconds(1f);
        TitleScreens.Press(rig.f, Key.Escape); // keys only: Esc closes the card
        Assert.True(rig.Until(() => !rig.ads.overlay.activeSelf, 2f));
        // Time for a reward still on its way to arrive, which the counts below would reveal.
        rig.Seconds(0.3);
        Assert.Equal((0, 1), (rewards, ends));
        AssertBackToNormal(rig);
    }

    /// <summary>
    /// The lower-case row shows that the region's case does not matter, and the empty row that an
    /// unknown region is not asked.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("US", false)]
    [InlineData("", false)]
    public void The_consent_window_comes_up_in_the_EU_only_and_its_answer_is_the_personalised_ads_choice(string region, bool asked)
    {
        using var rig = new AdRig(region: region);
        rig.NetworkSettled();
        rig.Seconds(0.3);
        var window = rig.ads.consent.consentWindow!;
        Assert.Equal(asked, window.activeSelf);
        if (!asked) return;
        rig.Click(rig.ads.consentPrivacy);
        // Single also requires that one press opened exactly one address; reading the policy must
        // leave the question open.
        Assert.StartsWith(rig.server.BaseAddress + "privacy?hl=", rig.opened.Single());
        Assert.True(window.activeSelf);
        rig.Click(rig.ads.consentYes);
        Assert.False(window.activeSelf);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.PersonalizedAds));
        // The answer has to reach the network as well as the stored setting.
        Assert.True(rig.network.consent);
    }
}
