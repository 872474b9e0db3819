/*
 * Steps the built scene frame by frame through a SceneFixture and checks the settings screen as a
 * player meets it: clicks go in, and results are read from the scene's objects, the saved Prefs,
 * the audio mixer and the frame's draw list. Most tests build a fixture under a chosen locale or
 * store, open the settings from the title, act, and check again. OpenSettings and Back assert the
 * hand-over between title and settings themselves, so a broken transition fails there first.
 * Screens fade, so a click must be followed by enough stepped time before the next widget takes
 * input.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Localisation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Scenes.Screens;

/// <summary>The settings screen on the real scene: what it shows on opening, the language switch, the volumes.</summary>
public class SettingsSceneTests
{
    /// <summary>
    /// Answers for LANG alone and gives null for other names, so the variables of the machine
    /// running the test cannot decide the language. It is set before the build, in time for the
    /// scene's first look.
    /// </summary>
    static SceneFixture WithLocale(string locale) =>
        new(beforeBuild: () => SystemLanguage.environment = name => name == "LANG" ? locale : null);

    /// <summary>
    /// Matched by object name, not by label, so it works whichever language the title speaks.
    /// </summary>
    static Button SettingsButton(SceneFixture f) => f.s.menuButtons.First(b => b.name == "Settings");

    /// <summary>
    /// Needs the title showing, or due within 300 frames. The click swaps the two screens at once;
    /// the 0.7 seconds afterwards let the fade end, so callers can click straight away.
    /// </summary>
    static void OpenSettings(SceneFixture f)
    {
        Assert.True(f.host.StepUntil(() => SettingsButton(f).IsInteractable(), 300), "the title's buttons become usable");
        f.Click(SettingsButton(f));
        Assert.True(f.s.settingsScreen.activeSelf);
        Assert.False(f.s.menu.gameObject.activeSelf);
        f.Seconds(0.7f);
    }

    /// <summary>
    /// Needs a settings screen that has finished fading in. The title is active right after the
    /// click while the settings are still fading, so their going inactive is checked only after 0.6
    /// seconds.
    /// </summary>
    static void Back(SceneFixture f)
    {
        f.Click(f.s.settingsBack);
        Assert.True(f.s.menu.gameObject.activeSelf);
        f.Seconds(0.6f);
        Assert.False(f.s.settingsScreen.activeSelf);
    }

    static string Label(Button b) => b.GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// The chosen button is the one that cannot be pressed. In a row of three with chosen 1,
    /// interactable must read true, false, true.
    /// </summary>
    static void AssertChosen(Button[] row, int chosen)
    {
        for (int i = 0; i < row.Length; i++) Assert.Equal(i != chosen, row[i].interactable);
    }

    [Fact]
    public void Opened_before_and_after_the_first_dive_chooser_it_shows_the_current_control_type()
    {
        using var f = WithLocale("en_GB.UTF-8");
        OpenSettings(f);
        var c = f.s.controlSettings;
        // With no control type stored, neither button counts as chosen: both can be pressed and
        // neither has its check mark.
        Assert.True(c.accelButton.interactable);
        Assert.True(c.touchButton.interactable);
        Assert.False(c.accelCheckmark!.activeSelf);
        Assert.False(c.touchCheckmark!.activeSelf);
        AssertChosen(f.s.screenSettings.qualityButtons, 1);
        AssertChosen(f.s.screenSettings.languageButtons, (int)Language.ENGLISH);
        // Showing the screen must not store a control type by itself. The chooser awaited below
        // belongs to a player who has not picked one.
        Assert.False(Prefs.HasKey(StoredKeys.InputType));
        Back(f);

        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 120));
        f.Click(f.s.startButton);
        // The chooser is asked for its button only once it is active, as && stops at the first
        // false.
        Assert.True(f.host.StepUntil(() => f.s.chooser.gameObject.activeSelf && f.s.chooser.touchButton!.IsInteractable(), 240));
        f.Click(f.s.chooser.touchButton!);
        f.Seconds(1f);
        BackToTitle.Go();
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 240), "the title returns");

        OpenSettings(f);
        // The same component found before the dive is read again, so this also relies on the
        // settings objects outliving the return to the title.
        Assert.False(c.touchButton.interactable);
        Assert.True(c.touchCheckmark.activeSelf);
        Assert.True(c.accelButton.interactable);
        Assert.False(c.accelCheckmark.activeSelf);
        // And the screen's own choice goes back to the swimmer.
        f.Click(c.accelButton);
        // Read back through the game's own loader, which proves the choice was saved and not just
        // marked on the screen.
        Assert.Equal(SwimingBehaviour.InputType.accelerometer, SwimingBehaviour.LoadSavedInputType());
        Assert.True(c.accelCheckmark.activeSelf);
        Assert.False(c.touchCheckmark.activeSelf);
    }

    [Theory]
    [InlineData("es_ES.UTF-8", "JUGAR", "Ajustes", "Volver", "Arrastrar con el ratón")]
    [InlineData("en_US.UTF-8", "PLAY", "Settings", "Back", "Mouse drag")]
    public void A_first_start_speaks_the_desktop_s_language(string locale, string play, string settings, string back, string mouse)
    {
        using var f = WithLocale(locale);
        // Nothing has been clicked by now, so the title must have picked its language from the
        // locale alone.
        f.host.Steps(3);
        Assert.Equal(play, Label(f.s.startButton));
        Assert.Equal(settings, Label(SettingsButton(f)));
        OpenSettings(f);
        Assert.Equal(settings, f.s.settingsScreen.transform.Find("Box")!.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(back, Label(f.s.settingsBack));
        Assert.Equal(mouse, Label(f.s.controlSettings.touchButton));
        // Each language is named in itself, so both rows of data expect the same two captions
        // here.
        Assert.Equal("Español", Label(f.s.screenSettings.languageButtons[0]));
        Assert.Equal("English", Label(f.s.screenSettings.languageButtons[1]));
    }

    /// <summary>How strongly the purse is drawn this frame: the strongest alpha among its drawn graphics, 0 when none is drawn.</summary>
    static float PurseDrawn(SceneFixture f)
    {
        // The list is built anew on each call, so the result belongs to the frame the scene stands
        // at now.
        var list = new UIDrawList();
        list.Build();
        float strongest = 0f;
        // An item counts when the purse is among its graphic's ancestors or is the graphic's own
        // object, so the purse's children are included. The break ends only the climb, and the
        // next item is then tried.
        foreach (ref readonly var it in list.items)
            for (var t = it.graphic.transform; t != null; t = t.parent)
                if (t == f.s.purse.transform) { strongest = MathF.Max(strongest, it.alpha); break; }
        return strongest;
    }

    [Fact]
    public void The_purse_gives_way_to_the_settings_and_comes_back_with_the_title()
    {
        using var f = WithLocale("en_US.UTF-8");
        Assert.True(f.host.StepUntil(() => SettingsButton(f).IsInteractable(), 300));
        Assert.Equal(1f, PurseDrawn(f));
        // The box's corner and its sound column reach where the purse stands.
        var purse = f.s.purse.GetComponent<Image>()!.rectTransform.GetWorldRect();
        var box = f.s.settingsScreen.transform.Find("Box")!.gameObject.GetComponent<Image>()!.rectTransform.GetWorldRect();
        var mute = f.s.settingsScreen.transform.Find("Box")!.Find("Mute Caption")!.gameObject.GetComponent<Text>()!.rectTransform.GetWorldRect();
        // The comparisons are strict, so rectangles that only share an edge do not overlap: with a
        // ending at 10 and b starting at 10, b.xMin < a.xMax is false.
        static bool Overlap(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        // This is the premise of the test: the purse has to fade only because it stands where the
        // box and its sound column are drawn.
        Assert.True(Overlap(purse, box) && Overlap(purse, mute), $"purse {purse}, box {box}, mute {mute}");

        f.Click(SettingsButton(f));
        f.Seconds(0.25f);
        // A cross-fade: never both at full strength.
        float settings = f.s.settingsScreen.GetComponent<CanvasGroup>()!.alpha;
        // Shows the fade is really under way. Without it, a purse at 0 and settings at 1 would
        // satisfy the sum below as well.
        Assert.InRange(settings, 0.2f, 0.8f);
        // The two strengths add up to about one: settings at 0.4 leave the purse near 0.6, give or
        // take 0.1.
        Assert.InRange(PurseDrawn(f) + settings, 0.9f, 1.1f);
        f.Seconds(0.5f);
        Assert.Equal(0f, PurseDrawn(f));

        Press(f, f.s.settingsBack);
        Assert.True(f.host.StepUntil(() => !f.s.settingsScreen.activeSelf, 120), "the settings close");
        // On the frame the settings go inactive the purse may still be just short of full
        // strength; one more frame must bring it to exactly 1.
        Assert.InRange(PurseDrawn(f), 0.9f, 1f);
        f.host.Step();
        Assert.Equal(1f, PurseDrawn(f));
    }

    [Fact]
    public void Esc_stays_with_the_settings_while_they_fade_in_and_out_and_goes_to_the_title_once_they_are_gone()
    {
        using var f = WithLocale("en_US.UTF-8");
        var events = EventSystem.current!;
        Assert.True(f.host.StepUntil(() => SettingsButton(f).IsInteractable(), 300));
        Assert.False(events.screenKeepsEscape);
        f.Click(SettingsButton(f));
        f.host.Step();
        // One frame into the fade the back button is not usable yet, but the screen must already
        // hold Esc, or a key pressed in that gap would go to the title.
        Assert.False(f.s.settingsBack.IsInteractable());
        Assert.True(events.screenKeepsEscape, "fading in");
        f.Seconds(0.7f);
        Assert.True(f.s.settingsBack.IsInteractable());
        Assert.True(events.screenKeepsEscape);
        Press(f, f.s.settingsBack);
        f.host.Step();
        // Confirms the screen is still fading out, so the next check is about the fade and not
        // about a screen already closed.
        Assert.True(f.s.settingsScreen.activeSelf);
        Assert.True(events.screenKeepsEscape, "fading out");
        Assert.True(f.host.StepUntil(() => !f.s.settingsScreen.activeSelf, 120), "the settings close");
        Assert.False(events.screenKeepsEscape);
    }

    /// <summary>
    /// Walks the tree depth first without asking whether an object is active, so labels on hidden
    /// screens are found too.
    /// </summary>
    static IEnumerable<LocalizedText> AllLabels(Transform t)
    {
        var own = t.gameObject.GetComponent<LocalizedText>();
        if (own != null) yield return own;
        for (int i = 0; i < t.childCount; i++)
            foreach (var l in AllLabels(t.GetChild(i))) yield return l;
    }

    /// <summary>
    /// The table's '¬' stands for a comma on screen: "a¬b" is expected as "a,b". A key missing from
    /// the table throws and fails the test.
    /// </summary>
    static string Expected(Dictionary<string, string> table, LocalizedText l) =>
        table[l.localizedString.key!].Replace('¬', ',');

    [Theory]
    [InlineData("es_ES.UTF-8", Language.ENGLISH)]
    [InlineData("en_US.UTF-8", Language.SPANISH)]
    public void A_language_switch_from_the_settings_retranslates_every_label_shown_or_hidden(string locale, Language to)
    {
        using var f = WithLocale(locale);
        OpenSettings(f);
        f.Click(f.s.screenSettings.languageButtons[(int)to]);
        Assert.Equal(to, LocalizationSystem.GetCurrentLang());
        Assert.Equal((int)to, Prefs.GetInt(StoredKeys.PlayerLang));
        AssertChosen(f.s.screenSettings.languageButtons, (int)to);

        var loader = new CsvLoader();
        loader.LoadCSV();
        // Loaded afresh, so the expected texts do not come from the system under test. The second
        // argument is the language's number plus one: 1 for Spanish, 2 for English.
        var table = loader.GetDictionaryValues(to.ToString(), (int)to + 1);
        var labels = AllLabels(f.s.root.transform).ToList();
        // Guards the loops below, which would pass without checking anything if the walk found no
        // labels.
        Assert.True(labels.Count > 40);
        // Labels that have shown once, the title's now hidden behind the settings among them, change at once.
        var started = labels.Where(l => l.started).ToList();
        Assert.Contains(started, l => !l.gameObject.activeInHierarchy);
        foreach (var l in started) Assert.Equal(Expected(table, l), l.gameObject.GetComponent<Text>()!.text);

        // The ones never shown yet read right the moment their screen appears.
        foreach (var l in labels.Where(l => !l.started))
        {
            var opened = new List<GameObject>();
            // Opens each inactive ancestor, and notes just those, so that the same ones can be
            // closed again and the next label meets the scene as it was.
            for (var t = l.transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) { t.gameObject.SetActive(true); opened.Add(t.gameObject); }
            f.host.Step();
            // Some parts stay hidden by the game itself (the best score before there is one): nothing shows there.
            if (l.gameObject.activeInHierarchy)
                Assert.Equal(Expected(table, l), l.gameObject.GetComponent<Text>()!.text);
            foreach (var go in opened) go.SetActive(false);
        }
    }

    [Theory]
    [InlineData("es_ES.UTF-8")]
    [InlineData("en_GB.UTF-8")]
    public void With_the_privacy_choice_offered_no_control_or_heading_lies_over_another(string locale)
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            SystemLanguage.environment = name => name == "LANG" ? locale : null;
            // The region is set apart from the language, so the British English row is offered the
            // privacy choice as well.
            DeviceRegion.code = "ES";
        });
        // Column 2 is TitleScreens.SettingsColumn. Open returns once the back button takes input.
        TitleScreens.Open(f, 2, f.s.settingsBack);
        Assert.True(f.s.ads.settings.personalizedAds!.gameObject.activeInHierarchy, "the EU is asked");

        var box = f.s.settingsScreen.transform.Find("Box")!.gameObject;
        var shown = new List<(string name, Transform at, UIRect rect)>();
        var widgets = new List<Selectable>();
        box.GetComponentsInChildren(widgets);
        foreach (var w in widgets) shown.Add((w.name, w.transform, w.GetComponent<RectTransform>()!.GetWorldRect()));
        var texts = new List<Text>();
        box.GetComponentsInChildren(texts);
        // Only headings join the widgets. Other texts, such as a button's caption, lie on their
        // widget and would be reported as overlaps.
        foreach (var h in texts.Where(t => t.name.EndsWith("Header", StringComparison.Ordinal)))
            shown.Add((h.name, h.transform, h.rectTransform.GetWorldRect()));
        // These two checks keep the comparison honest: an entry missing from the list could never
        // be found overlapping.
        Assert.Contains(shown, e => e.name == "Delete Scores");
        Assert.Contains(shown, e => e.name == "Privacy Header");

        // Climbs from t to the root, counting t itself as within.
        static bool Within(Transform t, Transform of) { for (; t != null; t = t.parent!) if (t == of) return true; return false; }
        static bool Overlap(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        // Starting j at i + 1 compares each pair once and nothing with itself: three entries give
        // (0,1), (0,2) and (1,2).
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                // A row's own parts (the name box in the leaderboard row) lie inside it by design.
                if (Within(a.at, b.at) || Within(b.at, a.at)) continue;
                Assert.False(Overlap(a.rect, b.rect), $"{a.name} {a.rect} lies over {b.name} {b.rect}");
            }
    }

    [Fact]
    public void The_volume_sliders_set_the_groups_and_a_mute_always_wins()
    {
        // A fresh folder name for each run keeps the test off the player's own settings file and
        // apart from other runs.
        string dir = Path.Combine(Path.GetTempPath(), "dd-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new SceneFixture(beforeBuild: () => DesktopSettings.current = new DesktopSettings(Path.Combine(dir, DesktopSettings.FileName)));
            OpenSettings(f);
            var mixer = f.s.volume.mixer!;
            float Music() { mixer.GetFloat(AudioMixer.MusicVolume, out var db); return db; }
            float Effects() { mixer.GetFloat(AudioMixer.SFXVolume, out var db); return db; }
            // The slider's value is squared to get the gain: 0.5 gives 0.25, and 0.8 further down
            // gives 0.64.
            float half = AudioMixer.GainToDb(0.25f);

            f.s.desktopSettings.musicSlider!.value = 0.5f;
            Assert.Equal(half, Music(), 3);
            // 0 dB is unchanged volume, so the music slider must leave the effects alone.
            Assert.Equal(0f, Effects(), 3);
            Press(f, f.s.audioSettings.muteMusic);
            Assert.True(f.s.audioSettings.muteMusic.isOn);
            Assert.Equal(1, Prefs.GetInt(StoredKeys.MusicMute));
            Assert.Equal(AudioMixer.SilenceDb, Music());
            // Moving the slider of a muted group leaves it silent.
            f.s.desktopSettings.musicSlider.value = 0.8f;
            Assert.Equal(AudioMixer.SilenceDb, Music());
            Press(f, f.s.audioSettings.muteMusic);
            // The value set while muted was kept and takes effect on unmuting.
            Assert.Equal(AudioMixer.GainToDb(0.64f), Music(), 3);
            Back(f);
            Assert.True(File.Exists(Path.Combine(dir, DesktopSettings.FileName)), "leaving the screen saves the desktop settings");
        }
        finally
        {
            // The fixture is disposed before this runs, since its using lies inside the try. The
            // folder may be missing if the test failed before saving, and deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A player's click on any widget, as the fixture clicks buttons.</summary>
    static void Press(SceneFixture f, Selectable w)
    {
        // The order matters: a first frame settles the layout before the hit rectangle is read,
        // then press and release each get a frame of their own, so the input code sees both
        // changes. The widget must already take input.
        f.host.Step();
        f.host.input.pointerPosition = w.rectTransform.GetHitRect().center;
        f.host.input.pointerPresent = true;
        f.host.input.pointerDown = true;
        f.host.Step();
        f.host.input.pointerDown = false;
        f.host.Step();
        f.host.input.pointerPresent = false;
    }
}
