/*
 * Runs the real scene against a running maker's server through OnlineRig, where each `Start`
 * stands for one process, and checks what reaches the log, the preferences and the data folder. A
 * test starts the game, lets `Settled` step frames until the catalogue's downloads have ended, and
 * then asserts; AssertCached compares both stored indexes with the files on disk. The rig hands
 * the same store and folder to successive starts, so a later one sees what an earlier one cached,
 * and the order of starts matters. `Start` also disposes the previous fixture, so `f` has to be
 * taken from the newest one.
 */
using DeepDive.Ads;
using DeepDive.Localisation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Services;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>Process starts against the maker's real server: the loading screen, the probe, the remote table and the trailer cache.</summary>
public class OnlineStartTests
{
    /// <summary>
    /// Three games in two languages, kept in ordinal order: the first test compares this with
    /// `adKeys` position by position, while AssertCached sorts both sides.
    /// </summary>
    static readonly string[] Offered =
        ["CoralRush_ENGLISH", "CoralRush_SPANISH", "JellyDrift_ENGLISH", "JellyDrift_SPANISH", "ReefPatrol_ENGLISH", "ReefPatrol_SPANISH"];

    /// <summary>
    /// Reads the level back from the mixer, so the tests see the applied volume: -80 while the
    /// loading screen covers the game, 0 once it has closed.
    /// </summary>
    static float MasterDb()
    {
        AudioEngine.mixer.GetFloat(AudioMixer.MasterVolume, out float db);
        return db;
    }

    /// <summary>
    /// RequestValue writes through `ref`, so "(none)" coming back means that the key had no answer.
    /// A missing setting thus shows up as a value to compare.
    /// </summary>
    static string Value(RequestAdInfo info, string key)
    {
        string v = "(none)";
        info.RequestValue(key, ref v);
        return v;
    }

    /// <summary>
    /// A reload replaces the scene's objects, so the new one is looked up from the current roots
    /// instead of through a reference taken earlier. A missing component throws with its type name,
    /// which reads better than a null failure later.
    /// </summary>
    static T InScene<T>() where T : class
    {
        for (int i = 0; i < Scene.current.rootCount; i++)
            if (Scene.current.GetRoot(i).GetComponentInChildren<T>(true) is { } t) return t;
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    /// <summary>
    /// Demands exactly these ids: one missing, left over or listed twice fails. `ids` is enumerated
    /// several times, so pass an array or another repeatable sequence.
    /// </summary>
    static void AssertCached(OnlineRig rig, IEnumerable<string> ids)
    {
        Assert.Equal(ids.Order(), OnlineRig.Ids(rig.Index(StoredKeys.Trailer)).Order());
        Assert.Equal(ids.Order(), OnlineRig.Ids(rig.Index(StoredKeys.Icon)).Order());
        // The content is checked as well as the name, because an error page saved as .mp4 would
        // satisfy a test for existence.
        foreach (var id in ids)
        {
            Assert.True(AdCache.LooksLikeMp4(File.ReadAllBytes(Path.Combine(rig.dataDir, id + ".mp4"))), id);
            Assert.True(AdCache.LooksLikeImage(File.ReadAllBytes(Path.Combine(rig.dataDir, id + ".png"))), id);
        }
        // Every entry points into the data folder, comma and all.
        foreach (var entry in rig.Index(StoredKeys.Trailer))
            Assert.Contains(rig.dataDir + Path.DirectorySeparatorChar, entry);
        // The whole folder is compared, so a stray partial download or an icon left behind by a
        // pruned trailer fails too. Six ids make twelve names.
        var names = Directory.GetFiles(rig.dataDir).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(ids.SelectMany(id => new[] { id + ".mp4", id + ".png" }).Order(), names.Order());
        // A path cut at the comma of "data,folder" would create "data" next to the real folder,
        // and this is where it would show.
        Assert.Empty(rig.Outside());
    }

    [Fact]
    public void A_first_start_covers_the_game_for_a_second_goes_online_and_caches_the_catalogue_that_a_reload_and_a_restart_keep()
    {
        using var rig = new OnlineRig();
        // The first frame's requests wait until it has been looked at: a warm server answered within it.
        var held = new TaskCompletionSource();
        var f = rig.Start(gate: held.Task);
        var loading = f.s.loadingScreen;
        f.host.Step();
        Assert.False(InternetChecker.IsConnected, "nobody sees the network before the probe's first answer");
        Assert.Equal("(none)", Value(f.s.adInfo, "CurrentVer")); // nothing answers before the table is read
        Assert.True(loading.loadingScreen.activeSelf);
        Assert.Equal(1, FakeLoadingScreen.GetOpenCount());
        // -80 dB is a gain of 0.0001, practically silence; 0 dB further down is unchanged volume.
        Assert.Equal(-80f, MasterDb());
        // Released only after the checks above. Settled would otherwise wait for answers that the
        // gate holds back.
        held.SetResult();

        // The bar fills over one second of game time; the screen closes the frame after it is full.
        int frames = 1;
        // `frames` starts at 1 for the step already taken. The loop steps the host directly and
        // not through `Until`, so the bar is timed without waiting for the network, and the cap of
        // 100 turns a stuck bar into a failure below.
        while (loading.slider.value < 1f && frames < 100) { f.host.Step(); frames++; }
        Assert.InRange(frames, 61, 63);
        Assert.True(loading.loadingScreen.activeSelf);
        f.host.Step();
        Assert.False(loading.loadingScreen.activeSelf);
        Assert.Equal(0f, MasterDb());

        rig.Settled();
        Assert.True(InternetChecker.IsConnected);
        Assert.Contains(InternetChecker.ConnectedMessage, f.log.Entries.Select(e => e.Message));
        var info = f.s.adInfo;
        Assert.Equal(("1", "50", "1"), (Value(info, "CurrentVer"), Value(info, "FakeAdFrequency"), Value(info, "TestAds-Android")));
        // Only the tag is removed, and only this game's rows are settings.
        Assert.Equal(("(none)", "(none)"), (Value(info, "DeepDiveCurrentVer"), Value(info, "CoralRushCurrentVer")));
        Assert.Equal(Offered, info.adKeys);
        // The game's own trailer is neither offered nor fetched.
        Assert.False(info.HasAdKey("DeepDive_ENGLISH"));
        AssertCached(rig, Offered);
        // This message is logged for a real download; a cached file logs "ya fue descargado"
        // instead, as the second process shows.
        foreach (var id in Offered) Assert.True(f.log.Contains($"video {id} descargado"), id);

        // A reload in the same process: no loading screen, no second download, the same table.
        var kept = RequestAdInfo.instance;
        // This only requests the reload, so frames have to pass before the new scene is inspected.
        Scene.current.RequestReload();
        f.host.Step();
        f.host.Step();
        var reloaded = InScene<FakeLoadingScreen>();
        Assert.NotSame(loading, reloaded);
        Assert.False(reloaded.loadingScreen.activeSelf);
        Assert.Equal(0f, MasterDb());
        Assert.Equal(1, FakeLoadingScreen.GetOpenCount());
        Assert.Same(kept, RequestAdInfo.instance);
        // The catalogue object outlives the reload, and the rebuilt scene must not add a second
        // one beside it.
        Assert.Equal(1, Enumerable.Range(0, Scene.current.rootCount).Count(i => Scene.current.GetRoot(i).name == "Ad Catalogue"));
        Assert.Single(f.log.Entries, e => e.Message == "Added CurrentVer with value 1");

        // A second process finds everything cached and downloads nothing.
        var written = Offered.Select(id => File.GetLastWriteTimeUtc(Path.Combine(rig.dataDir, id + ".mp4"))).ToArray();
        f = rig.Start();
        rig.Settled();
        // The count is 2 because it carries over in the shared preferences; the reload had left it
        // at 1.
        Assert.Equal(2, FakeLoadingScreen.GetOpenCount());
        foreach (var id in Offered)
        {
            Assert.True(f.log.Contains($"video {id} ya fue descargado"), id);
            // "ya fue" stands between the id and "descargado" in the other message, so neither
            // text contains the other and the two checks stay independent.
            Assert.False(f.log.Contains($"video {id} descargado"), id);
        }
        // The log only tells what the game reported; unchanged write times show that the files
        // themselves were left alone.
        Assert.Equal(written, Offered.Select(id => File.GetLastWriteTimeUtc(Path.Combine(rig.dataDir, id + ".mp4"))));
        AssertCached(rig, Offered);
    }

    [Fact]
    public void Offline_starts_count_show_the_screen_download_nothing_and_delete_nothing()
    {
        using var rig = new OnlineRig();
        var f = rig.Start(offline: true);
        // Offline by choice is no error: nothing of it reaches the player's terminal.
        Assert.True(f.log.Contains("Offline: no remote settings"));
        Assert.DoesNotContain(f.log.Entries, e => e.Level != LogLevel.Info);
        // Runs past the one-second mark at which the version check gives up.
        f.Seconds(1.2f);
        Assert.False(InternetChecker.IsConnected);
        Assert.True(f.log.Contains(InternetChecker.DisconnectedMessage));
        Assert.True(f.log.Contains("No internet connection"), "the version check gives up at one second");
        Assert.Equal(1, FakeLoadingScreen.GetOpenCount());
        Assert.Empty(Directory.GetFileSystemEntries(rig.dataDir));
        Assert.Empty(rig.Outside());

        // An online start fills the cache, so that the offline start after it has something it
        // could wrongly delete.
        rig.Start();
        rig.Settled();
        f = rig.Start(offline: true);
        f.Seconds(2f);
        // The trailer count below therefore comes from the stored index and not from a table read
        // in this process.
        Assert.False(f.s.adInfo.initialized);
        // Without the remote table nothing is pruned: the cached ads stay playable.
        Assert.Equal(Offered.Length, f.s.trailers.videoCount);
        Assert.False(f.s.trailers.LoadRandomAd().isEmpty);
        AssertCached(rig, Offered);
        Assert.Equal(3, FakeLoadingScreen.GetOpenCount());
        Plays(f);
    }

    /// <summary>The start button starts a dive that goes on.</summary>
    internal static void Plays(Tests.Scenes.SceneFixture f)
    {
        // With an input type stored, the first dive does not open the chooser, so the click leads
        // straight to a dive.
        Prefs.SetInt(StoredKeys.InputType, (int)DeepDive.Gameplay.SwimingBehaviour.InputType.accelerometer);
        f.Click(f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 180), "a dive starts");
        f.Seconds(2f);
        Assert.True(f.s.swimmer.enabled, "and goes on");
    }

    [Fact]
    public void Ads_that_left_the_server_are_pruned_with_their_icons_a_vanished_file_is_fetched_again_and_the_index_has_no_gap()
    {
        var content = Content.Copy(line => !line.StartsWith("JellyDrift", StringComparison.Ordinal));
        try
        {
            // Declared inside the `try`, so the rig is disposed and its server stopped before
            // `finally` deletes the content folder being served.
            using var rig = new OnlineRig();
            rig.Start(loadingScreen: false);
            rig.Settled();
            // Only the video goes; its index entry and icon stay, which is the mismatch the next
            // start has to notice.
            File.Delete(Path.Combine(rig.dataDir, "CoralRush_SPANISH.mp4"));

            // StartServer overwrites the `server` field, so the old one is stopped first or
            // nothing would dispose it. The new one may get another port, which the next Start
            // picks up.
            rig.StopServer();
            rig.StartServer(content: content);
            var f = rig.Start(loadingScreen: false);
            rig.Settled();
            Assert.True(f.log.Contains("Dropped trailer CoralRush_SPANISH: its file is gone"));
            Assert.True(f.log.Contains("video CoralRush_SPANISH descargado"));
            foreach (var id in new[] { "JellyDrift_ENGLISH", "JellyDrift_SPANISH" })
                Assert.True(f.log.Contains("Ad " + id + " no longer exists on server, deleting local data..."), id);
            var left = Offered.Where(id => !id.StartsWith("JellyDrift")).ToArray();
            AssertCached(rig, left);
            // Entries are numbered from zero: six less two leaves four, at 0 to 3, so a key ending
            // in 4 would be a leftover of the longer list.
            Assert.False(Prefs.HasKey(StoredKeys.Trailer + left.Length));
            Assert.False(Prefs.HasKey(StoredKeys.Icon + left.Length));

            // A third start reads every entry back: nothing after a gap is lost and fetched again.
            f = rig.Start(loadingScreen: false);
            rig.Settled();
            Assert.Equal(left.Length, f.s.trailers.videoCount);
            // Catches a download of any id, while the messages about files already present are let
            // through.
            Assert.DoesNotContain(f.log.Entries, e => e.Message.EndsWith(" descargado") && !e.Message.Contains("ya fue"));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void A_Spanish_player_gets_the_Spanish_trailer_with_its_icon_and_button_and_a_language_with_no_trailer_still_gets_one()
    {
        var content = Content.Copy(line => !line.Contains("_SPANISH", StringComparison.Ordinal));
        try
        {
            using var rig = new OnlineRig();
            var f = rig.Start(loadingScreen: false, beforeBuild: () =>
            {
                // Set before the build, so that a decoder is in place when the cached png becomes
                // the icon checked below.
                ImageDecoding.decode = DeepDive.Desktop.RaylibImageDecoder.Decode;
                Prefs.SetInt(StoredKeys.PlayerLang, (int)Language.SPANISH);
            });
            rig.Settled();
            Assert.Equal(Language.SPANISH, LocalizationSystem.GetCurrentLang());
            // Asked for by its English id, the ad comes back in the player's language, and its
            // video, link and icon must all belong to the Spanish one.
            var ad = f.s.trailers.LoadAd("ReefPatrol_ENGLISH");
            Assert.Equal(("ReefPatrol_SPANISH", "Reef Patrol", "PLAY_NOW"), (ad.id, ad.nameGame, ad.buttonType));
            Assert.Equal(Path.Combine(rig.dataDir, "ReefPatrol_SPANISH.mp4"), ad.videoPath);
            Assert.EndsWith("id=com.tidewater.reefpatrol&hl=es", ad.gameLink);
            Assert.NotNull(ad.icon);
            Assert.Equal((new System.Numerics.Vector2(0.5f, 0.5f), 100f), (ad.icon!.pivot, ad.icon.pixelsPerUnit));
            Assert.Equal((0, 0), (ad.icon.rect.x, ad.icon.rect.y));

            // Only English trailers on the server: the pick ends, in English.
            rig.StopServer();
            rig.StartServer(content: content);
            f = rig.Start(loadingScreen: false, beforeBuild: () => Prefs.SetInt(StoredKeys.PlayerLang, (int)Language.SPANISH));
            rig.Settled();
            // Six cached ads less the three Spanish ones, which this start has pruned.
            Assert.Equal(3, f.s.trailers.videoCount);
            // The pick is random, so it is repeated twenty times. A search that insisted on
            // Spanish would find none here, so returning at all is part of the check.
            for (int i = 0; i < 20; i++) Assert.EndsWith("_ENGLISH", f.s.trailers.LoadRandomAd().id);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
