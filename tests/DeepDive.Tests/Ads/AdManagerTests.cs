/*
 * Drives the rewarded-ad flow frame by frame, from the request to the reward and the end of the
 * ad. A Rig installs the scripted network, the region and the video decoder, builds the scene and
 * steps it once. InitNetwork then lets the first ad load, Request asks for a reward, and the
 * rewards and ends counters show what was paid and finished. The tests fire the network's
 * callbacks themselves and step the host so that the manager can act on them. Network, region,
 * preferences and time scale are static state, so each test makes and disposes its own Rig.
 */
using DeepDive.Ads;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Tests.Scenes;
using DeepDive.Desktop.Video;
using DeepDive.Tests.Desktop.Video;

namespace DeepDive.Tests.Ads;

/// <summary>The ad manager on the real scene, with a network the test answers by hand.</summary>
public class AdManagerTests
{
    sealed class Rig : IDisposable
    {
        public readonly ScriptedNetwork net = new();
        public readonly SceneFixture f;
        public int rewards, ends;

        public Rig(string region = "US", Dictionary<string, string>? config = null, string[]? trailers = null, Action? beforeBuild = null)
        {
            f = new SceneFixture(beforeBuild: () =>
            {
                AdNetworkBackend.network = net;
                DeviceRegion.code = region;
                Platform.Video.VideoBackend.create = static () => new InStepDecoder(new DeepDive.Desktop.Video.FfmpegVideoDecoder());
                // Runs last, so a test can override what was set above, as those with a null
                // network or a NeverReady decoder do.
                beforeBuild?.Invoke();
            });
            // Config and catalogue are swapped once the scene exists but before its first frame is
            // stepped below.
            if (config != null) manager.requestAdInfo = new TestConfig(config);
            if (trailers != null) f.s.ads.fake.adsDownloader = new TestCatalogue(trailers);
            f.host.Step();
        }

        public AdsManagement manager => f.s.ads.manager;
        public NetworkRewardedAd wrapper => manager.netRewardBasedVideo!;

        /// <summary>
        /// Answers the manager's initialisation. The callback is there only once the manager has
        /// asked for it, and afterwards net.last is the first ad being loaded.
        /// </summary>
        public void InitNetwork()
        {
            Assert.NotNull(net.complete);
            net.complete!();
        }

        /// <summary>
        /// Uses the static entry point, as a second caller would. The counters tell (1, 0), paid
        /// but still open, from (1, 1), paid and ended, and from (0, 1), ended without pay.
        /// </summary>
        public void Request() => AdsManagement.ShowRewardedAd(() => rewards++, () => ends++);

        /// <summary>Frames until the in-house player shows its skip button.</summary>
        public void UntilSkippable()
        {
            // The frame limit turns a button that never comes into a failed assertion instead of
            // an endless loop.
            for (int i = 0; i < 4000 && !f.s.ads.skipButton.gameObject.activeSelf; i++) f.host.Step();
            Assert.True(f.s.ads.skipButton.gameObject.activeSelf, "the skip button came");
        }

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Master volume in decibels: the tests expect 0 for normal sound and -80 while a trailer mutes
    /// the game.
    /// </summary>
    static float MasterDb()
    {
        AudioEngine.mixer.GetFloat(AudioMixer.MasterVolume, out float db);
        return db;
    }

    [Fact]
    public void Start_up_sets_the_sdk_waits_for_the_network_and_survives_a_cancel_made_before_it()
    {
        // The lambda captures the variable, so setting it later brings the network up without
        // rebuilding the scene.
        bool online = false;
        using var rig = new Rig(beforeBuild: () => AdsManagement.isConnected = () => online);
        // The whole list is compared, so this also proves that no init call was made while
        // offline.
        Assert.Equal(new[] { "child-directed False", "rating T" }, rig.net.calls);
        rig.f.Seconds(1f);

        // A request and its cancel before the network is up stop the manager's waits, not its start-up.
        online = true;
        rig.Request();
        rig.f.s.ads.banner.CancelAd();
        rig.f.host.Step();
        Assert.Contains("init deepdive-demo-app", rig.net.calls);
        Assert.NotNull(rig.manager.netRewardBasedVideo);
        rig.InitNetwork();
        // The rig's default region is US, which is outside the EU list.
        Assert.DoesNotContain("consent", rig.net.calls);
        Assert.Equal("deepdive-rewarded", rig.net.last.unit);
        Assert.Equal(new AdRequest(personalized: false), rig.net.last.request);
    }

    /// <summary>
    /// The value is compared as it stands: " 1" with its leading space is not "1", so the ordinary
    /// unit is loaded, as it is for a missing key.
    /// </summary>
    [Theory]
    [InlineData("1", "test-rewarded")]
    [InlineData(" 1", "deepdive-rewarded")]
    [InlineData("0", "deepdive-rewarded")]
    [InlineData(null, "deepdive-rewarded")]
    public void Test_mode_loads_the_test_unit_only_for_exactly_1(string? value, string unit)
    {
        var config = new Dictionary<string, string>();
        if (value != null) config["TestAds-Android"] = value;
        using var rig = new Rig(config: config);
        rig.InitNetwork();
        Assert.Equal(unit, rig.net.last.unit);
    }

    [Fact]
    public void The_personalised_ads_choice_goes_with_every_load()
    {
        using var rig = new Rig(beforeBuild: () => Prefs.SetInt(StoredKeys.PersonalizedAds, 1));
        rig.InitNetwork();
        Assert.Equal(new AdRequest(personalized: true), rig.net.last.request);
        // The choice is read again for each load: 1 gave a personalised request, and 2 changes the
        // very next one.
        Prefs.SetInt(StoredKeys.PersonalizedAds, 2);
        rig.manager.RequestNetworkRewardBasedVideo();
        Assert.Equal(new AdRequest(personalized: false), rig.net.last.request);
    }

    [Fact]
    public void A_late_answer_for_a_replaced_ad_is_ignored_and_a_reward_is_paid_once()
    {
        using var rig = new Rig();
        rig.InitNetwork();
        // Kept so that the old ad's callbacks can still be fired after the second load has
        // replaced it.
        var first = rig.net.last;
        rig.manager.RequestNetworkRewardBasedVideo();
        var second = rig.net.last;
        first.FailedToLoad(); // the replaced ad's late failure
        Assert.False(rig.wrapper.failed);
        second.Loaded();
        Assert.True(rig.wrapper.ready);

        rig.Request();
        rig.f.host.Step();
        Assert.True(second.showCalled);
        second.Completed(success: true);
        first.Completed(success: true); // not the current ad: nothing
        rig.f.host.Step();
        second.Completed(success: true); // the network says it twice: paid once
        rig.f.host.Step();
        // The reward is paid at completion, but the end waits for the dismissal, so the overlay is
        // still up here.
        Assert.Equal((1, 0), (rig.rewards, rig.ends));
        Assert.True(rig.f.s.ads.overlay.activeSelf);
        second.Dismissed();
        rig.f.host.Step();
        second.Dismissed();
        rig.f.host.Step();
        Assert.Equal((1, 1), (rig.rewards, rig.ends));
        Assert.False(rig.f.s.ads.overlay.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The three ads are the load at initialisation, the explicit reload above and the one
        // after the dismissal. The repeated dismissal added none.
        Assert.Equal(3, rig.net.ads.Count); // a fresh ad after the dismissal
    }

    [Fact]
    public void An_unsuccessful_completion_pays_nothing_and_the_dismissal_still_ends_the_flow()
    {
        using var rig = new Rig();
        rig.InitNetwork();
        rig.net.last.Loaded();
        rig.Request();
        rig.f.host.Step();
        // Completion and dismissal arrive before the same frame, and the end must still run once.
        rig.net.last.Completed(success: false);
        rig.net.last.Dismissed();
        rig.f.host.Step();
        Assert.Equal((0, 1), (rig.rewards, rig.ends));
        Assert.Contains(rig.f.log.Entries, e => e.Message == "Ad did NOT reward player!");
    }

    [Fact]
    public void A_second_request_replaces_the_first_wait_whose_callbacks_never_run()
    {
        using var rig = new Rig();
        rig.InitNetwork();
        int firstRewards = 0, firstEnds = 0;
        // Separate counters, so that a callback of the replaced request cannot pass for one of the
        // second.
        AdsManagement.ShowRewardedAd(() => firstRewards++, () => firstEnds++);
        // No ad has loaded yet, so the first request is still waiting when the second one comes.
        rig.f.Seconds(2f);
        rig.Request();
        rig.net.last.Loaded();
        rig.f.host.Step();
        rig.net.last.Completed(true);
        rig.net.last.Dismissed();
        rig.f.host.Step();
        Assert.Equal((0, 0), (firstRewards, firstEnds));
        Assert.Equal((1, 1), (rig.rewards, rig.ends));
    }

    [Fact]
    public void A_load_failure_during_the_wait_falls_back_to_an_in_house_trailer()
    {
        // A share of 0: the request goes to the network first, whatever the draw, so the fallback is what is seen.
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "0" }, trailers: new[] { TestVideos.Clip(seconds: 1) });
        rig.InitNetwork();
        rig.Request();
        // The trailer is not up yet: the request waits for the network until the failure below.
        Assert.False(rig.f.s.ads.fake.gameObject.activeSelf);
        rig.f.Seconds(1f);
        rig.net.last.FailedToLoad();
        rig.f.host.Step();
        Assert.True(rig.f.s.ads.fake.gameObject.activeSelf);
        rig.UntilSkippable();
        rig.f.Click(rig.f.s.ads.skipButton);
        // Skipping a trailer that played pays the reward and ends the flow, unlike skipping one
        // that never got ready.
        Assert.Equal((1, 1), (rig.rewards, rig.ends));
    }

    [Fact]
    public void Without_in_house_ads_a_failure_during_the_wait_loads_afresh_once_and_keeps_waiting()
    {
        using var rig = new Rig();
        rig.InitNetwork();
        rig.Request();
        rig.f.host.Step();
        rig.net.last.FailedToLoad();
        rig.f.host.Step();
        // One load at initialisation and one after the failure. The second failure must leave the
        // count at 2, or a network that keeps failing would be asked without end.
        Assert.Equal(2, rig.net.ads.Count);
        rig.net.last.FailedToLoad();
        rig.f.Seconds(3f);
        Assert.Equal(2, rig.net.ads.Count); // no reload loop
        Assert.True(rig.f.s.ads.overlay.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The next request after the cancel waits on a fresh load.
        rig.f.Seconds(8f);
        // The waits of 3 and 8 seconds together pass the ten or so after which the cancel button
        // is up.
        rig.f.Click(rig.f.s.ads.cancel);
        Assert.Equal(1f, Time.timeScale);
        rig.Request();
        rig.f.host.Step();
        Assert.Equal(3, rig.net.ads.Count);
        rig.net.last.Loaded();
        rig.f.host.Step();
        Assert.True(rig.net.last.showCalled);
    }

    [Fact]
    public void A_show_failure_falls_back_to_an_in_house_trailer_when_there_is_one()
    {
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "0" }, trailers: new[] { TestVideos.Clip(seconds: 1) });
        rig.InitNetwork();
        rig.net.last.Loaded();
        rig.Request();
        // The network ad is loaded and the share is 0, so the request goes to the network and the
        // trailer can only come from the failed show.
        Assert.False(rig.f.s.ads.fake.gameObject.activeSelf);
        rig.f.host.Step();
        Assert.True(rig.net.last.showCalled);
        rig.net.last.FailedToShow();
        rig.f.host.Step();
        Assert.True(rig.f.s.ads.fake.gameObject.activeSelf);
    }

    [Fact]
    public void Without_any_network_wrapper_a_request_waits_quietly_until_the_player_cancels()
    {
        using var rig = new Rig(beforeBuild: () => AdNetworkBackend.network = null);
        Assert.Null(rig.manager.netRewardBasedVideo);
        rig.Request();
        // Just past the time at which the cancel button appears.
        rig.f.Seconds(10.2f);
        Assert.True(rig.f.s.ads.overlay.activeSelf);
        Assert.True(rig.f.s.ads.cancel.gameObject.activeSelf);
        rig.f.Click(rig.f.s.ads.cancel);
        Assert.Equal(1f, Time.timeScale);
        // A cancel runs neither callback: the player gets no reward, and the caller is not told of
        // an end.
        Assert.Equal((0, 0), (rig.rewards, rig.ends));
        Assert.DoesNotContain(rig.f.log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// The number is divided by 100, so "35" gives 0.35. A fraction, a word or a missing key leaves
    /// the default share.
    /// </summary>
    [Theory]
    [InlineData("100", 1f)]
    [InlineData("0", 0f)]
    [InlineData("35", 0.35f)]
    [InlineData("12.5", AdsManagement.DefaultAdFrequency)]
    [InlineData("lots", AdsManagement.DefaultAdFrequency)]
    [InlineData(null, AdsManagement.DefaultAdFrequency)]
    public void The_in_house_share_is_a_whole_percentage_read_once(string? value, float share)
    {
        var config = new Dictionary<string, string>();
        if (value != null) config["FakeAdFrequency"] = value;
        using var rig = new Rig(config: config);
        rig.manager.CheckFakeAdFrequency();
        Assert.Equal(share, rig.manager.myAdFrequency, 4);
        config["FakeAdFrequency"] = "50"; // a later configuration changes nothing
        rig.manager.CheckFakeAdFrequency();
        Assert.Equal(share, rig.manager.myAdFrequency, 4);
    }

    [Fact]
    public void A_cancel_ends_a_playing_trailer_unmuted_without_a_reward()
    {
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "100" }, trailers: new[] { TestVideos.Clip(seconds: 20) });
        rig.Request();
        Assert.True(rig.f.s.ads.fake.gameObject.activeSelf);
        // The game is muted as soon as the trailer starts, so the cancel has to bring the volume
        // back to 0 dB.
        Assert.Equal(-80f, MasterDb());
        rig.f.Seconds(10.5f);
        rig.f.Click(rig.f.s.ads.cancel);
        Assert.False(rig.f.s.ads.fake.gameObject.activeSelf);
        Assert.False(rig.f.s.ads.overlay.activeSelf);
        Assert.Equal(0f, MasterDb());
        Assert.Equal(1f, Time.timeScale);
        // Longer than the 20-second clip, so a playback or countdown that outlived the cancel
        // would have called back by now.
        rig.f.Seconds(25f);
        Assert.Equal((0, 0), (rig.rewards, rig.ends));
    }

    [Fact]
    public void The_skip_countdown_of_an_earlier_ad_never_fires_into_the_next_one()
    {
        var slow = TestVideos.Clip(seconds: 1);
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "100" }, trailers: new[] { slow });
        var fake = rig.f.s.ads.fake;
        rig.Request();
        rig.UntilSkippable();
        // The grey is what the finished countdown leaves behind, so the black expected below
        // proves that the control was reset.
        Assert.Equal(new Platform.Color(0.5f, 0.5f, 0.5f, 1f), rig.f.s.ads.skip.bg!.color);
        // A new ad starts before the old skip is pressed: its control starts black and hidden, armed for the new ad.
        fake.PlayAd(true);
        Assert.False(rig.f.s.ads.skipButton.gameObject.activeSelf);
        Assert.Equal(new Platform.Color(0f, 0f, 0f, 1f), rig.f.s.ads.skip.bg!.color);
        rig.f.host.Step();
        Assert.Equal((0, 0), (rig.rewards, rig.ends));
        rig.UntilSkippable();
        rig.f.Click(rig.f.s.ads.skipButton);
        // PlayAd ran twice but there was one request, so one reward and one end are due.
        Assert.Equal((1, 1), (rig.rewards, rig.ends));
        Assert.Equal(0f, MasterDb());
    }

    [Fact]
    public void The_manager_outlives_a_scene_reload_and_serves_the_new_scene_behind_its_own_overlay()
    {
        using var rig = new Rig();
        rig.InitNetwork();
        // Both are taken before the reload: the manager must stay the same object, while the
        // overlay must be replaced by the new scene's.
        var kept = rig.manager;
        var oldOverlay = rig.f.s.ads.overlay;
        Scene.current.RequestReload();
        // The reload is only requested above; these frames carry it out.
        rig.f.host.Step();
        rig.f.host.Step();
        Assert.Same(kept, AdsManagement.instance);
        Assert.True(Objects.Alive(kept), "kept across the load");
        var overlay = kept.loadingCanvas!;
        Assert.True(Objects.Alive(overlay) && overlay != oldOverlay, "the new scene's overlay");
        // A second init would mean that the new scene had started a manager of its own.
        Assert.Equal(1, rig.net.calls.Count(c => c.StartsWith("init", StringComparison.Ordinal)));

        rig.net.last.Loaded();
        rig.Request();
        rig.f.host.Step();
        Assert.True(overlay.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(rig.net.last.showCalled);
        rig.net.last.Completed(success: true);
        rig.net.last.Dismissed();
        rig.f.host.Step();
        Assert.Equal((1, 1), (rig.rewards, rig.ends));
        Assert.False(overlay.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_share_between_none_and_all_sends_about_that_share_in_house()
    {
        // Only where each request goes is counted: the trailers need not play.
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "50" }, trailers: new[] { TestVideos.Clip(seconds: 1) },
            beforeBuild: () => Platform.Video.VideoBackend.create = static () => new NeverReady());
        // A fixed seed makes the draws the same on each run. It is set after the rig is built, so
        // draws made while building the scene do not shift them.
        Rng.Seed(19);
        rig.InitNetwork();
        rig.net.last.Loaded();
        int inHouse = 0;
        // At 50 percent the mean is 20 and the standard deviation about 3.2 (the root of 40 ×
        // 0.25), so the accepted 10 to 30 is some three deviations either way.
        const int Requests = 40;
        for (int i = 0; i < Requests; i++)
        {
            rig.Request();
            // The player may still hold the request of an earlier turn, so it is compared with the
            // current one; otherwise a turn sent to the network could be counted as in-house.
            if (rig.f.s.ads.fake.request is { } served && served == rig.manager.currentRequest) inHouse++;
        }
        // Half of them, give or take what a fair coin does in 40 throws.
        Assert.InRange(inHouse, 10, 30);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, false)]
    public void In_house_ads_are_played_only_with_a_video_and_an_icon(int videos, int icons, bool inHouse)
    {
        // At a share of 100 the draw cannot send the request to the network, so the counts of the
        // catalogue decide alone.
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "100" });
        rig.f.s.ads.fake.adsDownloader = new CountedCatalogue(videos, icons, TestVideos.Clip(seconds: 1));
        rig.InitNetwork();
        rig.net.last.Loaded();
        rig.Request();
        rig.f.host.Step();
        Assert.Equal(inHouse, rig.f.s.ads.fake.gameObject.activeSelf);
        // The network ad is loaded and ready, so a request that is not served in-house must show
        // it in the same frame.
        Assert.Equal(!inHouse, rig.net.last.showCalled);
    }

    /// <summary>
    /// LoadRandomAd hands out a playable ad even when a count is 0, so only a check of the counts
    /// can keep the trailer from starting.
    /// </summary>
    sealed class CountedCatalogue(int videos, int icons, string clip) : IAdCatalogue
    {
        public int videoCount => videos;
        public int iconCount => icons;
        public void Unplayable(string id, string why) { }
        public InHouseAd LoadRandomAd() => new("TRAILER_Test_ENGLISH", clip, "https://store.example.com/x", null, "DOWNLOAD", "X");
    }

    [Fact]
    public void A_request_runs_its_reward_before_its_end_each_once_and_nothing_once_cancelled()
    {
        var order = new List<string>();
        // The request itself guards the order: each callback runs at most once, and the end or a
        // cancel closes it for good.
        var r = new RewardedRequest(() => order.Add("reward"), () => order.Add("end"));
        r.Reward();
        r.Reward();
        r.Finish();
        r.Finish();
        r.Reward();
        Assert.Equal(new[] { "reward", "end" }, order);

        order.Clear();
        var cancelled = new RewardedRequest(() => order.Add("reward"), () => order.Add("end"));
        cancelled.Cancel();
        cancelled.Reward();
        cancelled.Finish();
        Assert.Empty(order);
        Assert.True(cancelled.over);

        var ended = new RewardedRequest(() => order.Add("reward"), () => order.Add("end"));
        ended.Finish();
        ended.Reward(); // a reward after the end pays nothing
        Assert.Equal(new[] { "end" }, order);
    }

    /// <summary>A decoder that never finishes preparing: a file the decoder hangs on.</summary>
    sealed class NeverReady : Platform.Video.IVideoDecoder
    {
        public void Open(string path) { }
        /// <summary>
        /// Preparing without an error gives the player no failure to react to, so only its own time
        /// limit can end the wait.
        /// </summary>
        public Platform.Video.VideoDecoderState state => Platform.Video.VideoDecoderState.Preparing;
        public string error => "";
        public int width => 0;
        public int height => 0;
        public double frameRate => 0;
        public long frameCount => 0;
        public Platform.Audio.AudioClip? sound => null;
        public bool TryTakeFrame(Span<byte> rgba) => false;
        public bool finished => false;
        public void Dispose() { }
    }

    [Fact]
    public void A_trailer_that_never_gets_ready_is_given_up_at_the_prepare_limit_and_pays_nothing()
    {
        using var rig = new Rig(config: new() { ["FakeAdFrequency"] = "100" }, trailers: new[] { TestVideos.Clip(seconds: 1) },
            beforeBuild: () => Platform.Video.VideoBackend.create = static () => new NeverReady());
        var broken = rig.f.s.ads.fake.brokenNotice!;
        rig.f.Seconds(5f); // the limit counts from the request, not from the start
        rig.Request();
        Assert.True(rig.f.s.ads.fake.gameObject.activeSelf);
        // Checked half a second before the limit and again half a second after it, which leaves
        // room for the length of a frame.
        rig.f.Seconds(FakeAdsManager.PrepareLimitSeconds - 0.5f);
        Assert.False(broken.activeSelf);
        rig.f.Seconds(1f);
        Assert.True(broken.activeSelf, "given up after the limit, on the host's clock");
        rig.UntilSkippable();
        rig.f.Click(rig.f.s.ads.skipButton);
        // The flow still ends when the player skips, so the game goes on, but a trailer that never
        // played pays nothing.
        Assert.Equal((0, 1), (rig.rewards, rig.ends));
        Assert.False(rig.f.s.ads.overlay.activeSelf);
    }

    /// <summary>
    /// Greece and the United Kingdom match under either code, EL or GR and UK or GB. The whole code
    /// has to match: "GBR" is refused though it begins with GB.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("EL", true)]
    [InlineData("UK", true)]
    [InlineData("GR", true)]
    [InlineData("gb", true)]
    [InlineData("GBR", false)]
    [InlineData("US", false)]
    [InlineData("", false)]
    public void The_EU_list_is_matched_upper_cased_and_an_empty_region_is_outside(string region, bool eu)
    {
        DeviceRegion.code = region;
        Assert.Equal(eu, AdsManagement.IsFromEU());
        // The region is static, so it is cleared for the tests that follow.
        DeviceRegion.code = "";
    }

    /// <summary>
    /// The territory follows "_" or "-" and stops at "." or "@", so "pt_BR@euro" gives BR. A locale
    /// without one gives the empty region, which counts as outside the EU.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("es-ES", "ES")]
    [InlineData("pt_BR@euro", "BR")]
    [InlineData("en", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData("", "")]
    public void The_region_is_the_territory_of_the_locale(string locale, string region) =>
        Assert.Equal(region, DeviceRegion.FromLocale(locale));
}
