using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.World;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The settings screen: controls, quality, language and blur on the left, sound and display on the right.</summary>
internal static class SettingsBuilder
{
    // The box and its two columns, in canvas units.
    const float SettingsWidth = 1080f, SettingsHeight = 650f;
    internal const float ColumnWidth = 490f, ColumnX = 262f;
    const float RowHeight = 54f;
    static readonly Color SectionColour = Color.FromHex("#9fe6f7");
    static readonly Color RowFill = new(0.72f, 0.9f, 1f, 0.08f);
    static readonly Color BoxFill = new(0.02f, 0.07f, 0.16f, 0.9f);

    public static void Build(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Settings", 0.5f, needsToBlur: true);
        // A wide screen over the title: the box is shaded and nearly opaque (the purse in its corner fades out, see MainScene).
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.4f);
        var box = Panel(go.transform, "Box", Centre, new Vector2(SettingsWidth, SettingsHeight), new Vector2(0, -8), fill: ScreenBoxFill);
        var t = box.transform;
        Label(t, "Title", "Settings", 46, Top, new Vector2(600, 64), new Vector2(0, -46), key: LocalizationKeys.SETTINGS_TITLE, bold: true);

        var controls = go.AddComponent<ControlSettings>();
        var screen = go.AddComponent<ScreenSettings>();
        var audio = go.AddComponent<AudioSettings>();
        var desktop = go.AddComponent<DesktopSettingsScreen>();

        // Left column: how the game plays and reads.
        float left = -ColumnX, y = -104f;
        Section(t, "Controls Header", "Controls", LocalizationKeys.SETTINGS_CONTROLS, left, y);
        y -= 52f;
        controls.accelButton = Choice(t, "Keys", "Keys / gamepad", LocalizationKeys.SETTINGS_KEYS, left - 122f, y, 236f, 60f, out var keysMark);
        controls.touchButton = Choice(t, "Mouse", "Mouse drag", LocalizationKeys.SETTINGS_MOUSE, left + 122f, y, 236f, 60f, out var mouseMark);
        controls.accelCheckmark = keysMark;
        controls.touchCheckmark = mouseMark;

        y -= 62f;
        Section(t, "Quality Header", "Quality", LocalizationKeys.SETTINGS_QUALITY, left, y);
        y -= 48f;
        screen.qualityButtons = new[]
        {
            Choice(t, "Low", "Low", LocalizationKeys.SETTINGS_LOW, left - 164f, y, 156f, 52f, out _),
            Choice(t, "Medium", "Medium", LocalizationKeys.SETTINGS_MEDIUM, left, y, 156f, 52f, out _),
            Choice(t, "High", "High", LocalizationKeys.SETTINGS_HIGH, left + 164f, y, 156f, 52f, out _),
        };

        y -= 58f;
        Section(t, "Language Header", "Language", LocalizationKeys.SETTINGS_LANGUAGE, left, y);
        y -= 48f;
        // In Language order: 0 Spanish, 1 English; each name is written in its own language.
        screen.languageButtons = new[]
        {
            Choice(t, "Spanish", "Español", LocalizationKeys.LANG_SPANISH, left - 122f, y, 236f, 52f, out _),
            Choice(t, "English", "English", LocalizationKeys.LANG_ENGLISH, left + 122f, y, 236f, 52f, out _),
        };

        y -= 70f;
        screen.blurToggle = CheckRow(t, "Blur", "Blurred background in menus", LocalizationKeys.SETTINGS_BLUR_MENUS, left, y);

        y -= 64f;
        var leaderboard = go.AddComponent<LeaderboardSettings>();
        leaderboard.sendToggle = LeaderboardRow(t, left, y, out var nameField);
        leaderboard.nameField = nameField;
        // Under the row, clear of the back button: shown while the typed name will not do.
        var nameHint = Label(t, "Leaderboard Name Hint", "3 to 16 letters, digits, spaces, - or _", 15, Top, new Vector2(360, 26),
            new Vector2(left - 55f, y - 42f), key: LocalizationKeys.LEADERBOARD_NAME_HINT, color: AccentFill, align: TextAlignment.MiddleLeft).gameObject;
        nameHint.SetActive(false);
        leaderboard.nameHint = nameHint;

        // Right column: what the player hears and how the window shows.
        float right = ColumnX;
        y = -104f;
        Section(t, "Sound Header", "Sound", LocalizationKeys.SETTINGS_SOUND, right, y);
        Label(t, "Mute Caption", "Mute", 18, Top, new Vector2(120, 30), new Vector2(right + ColumnWidth * 0.5f - 38f, y - 2f), key: LocalizationKeys.SETTINGS_MUTE,
            color: SectionColour, align: TextAlignment.MiddleCenter);
        y -= 56f;
        desktop.musicSlider = VolumeRow(t, "Music", "Music", LocalizationKeys.SETTINGS_MUSIC, right, y, out var muteMusic);
        y -= RowHeight + 10f;
        desktop.effectsSlider = VolumeRow(t, "Effects", "Sound effects", LocalizationKeys.SETTINGS_SFX, right, y, out var muteEffects);
        audio.muteMusic = muteMusic;
        audio.muteSFX = muteEffects;

        y -= 62f;
        Section(t, "Display Header", "Display", LocalizationKeys.SETTINGS_DISPLAY, right, y);
        y -= 56f;
        desktop.fullscreenToggle = CheckRow(t, "Fullscreen", "Fullscreen (F11)", LocalizationKeys.SETTINGS_FULLSCREEN_F11, right, y);
        y -= RowHeight + 10f;
        desktop.reducedMotionToggle = CheckRow(t, "Reduced Motion", "Reduced motion (no camera shake)", LocalizationKeys.SETTINGS_REDUCED_MOTION_HINT, right, y);

        // The player's scores on the maker's server, deleted on a second press. Beside the back button: the foot of
        // the right column is the privacy heading's and the personalised-ads row's where that choice is offered.
        var delete = Button(t, "Delete Scores", "Delete my leaderboard scores", Bottom, new Vector2(390f, 56f), new Vector2(330f, 50f), null,
            key: LocalizationKeys.SETTINGS_DELETE_SCORES, fontSize: 18f);
        leaderboard.deleteButton = delete;
        leaderboard.deleteLabel = delete.GetComponentInChildren<Text>(includeInactive: true);


        var back = Button(t, "Back", "Back", Bottom, new Vector2(240, 66), new Vector2(0, 50), null, key: LocalizationKeys.BACK,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));

        var subScreen = go.AddComponent<SubScreen>();
        subScreen.panel = panel;
        // Opened again while still fading out, it fades back in instead of switching itself off.
        subScreen.showAfresh = false;
        back.onClick.AddListener(subScreen.Close);

        // Enter leaves the screen as the back button does.
        UiKit.Window(go, defaultButton: back, cancelButton: back).keepsEarlyPresses = true;
        s.refs.settingsScreen = go;
        s.refs.settings = subScreen;
        s.refs.controlSettings = controls;
        s.refs.screenSettings = screen;
        s.refs.audioSettings = audio;
        s.refs.desktopSettings = desktop;
        s.refs.leaderboardSettings = leaderboard;
        s.refs.settingsBack = back;
    }

    internal static void Section(Transform box, string name, string text, string key, float x, float y) =>
        Label(box, name, text, 24, Top, new Vector2(ColumnWidth - 8f, 36), new Vector2(x, y), key: key, bold: true,
            color: SectionColour, align: TextAlignment.MiddleLeft);

    /// <summary>"Send my best as [name]" and its box: the row switches sending on and off, the field holds the name.</summary>
    static Toggle LeaderboardRow(Transform box, float x, float y, out InputField name)
    {
        var row = Node(box, "Leaderboard").AddComponent<Image>();
        row.rectTransform.At(Top, new Vector2(ColumnWidth, RowHeight), new Vector2(x, y));
        row.color = RowFill;
        row.cornerRadius = 14f;
        var r = row.transform;
        Label(r, "Label", "Send my best as", 19, new Vector2(0f, 0.5f), new Vector2(190, RowHeight - 6f), new Vector2(16f + 95f, 0f),
            key: LocalizationKeys.SETTINGS_LEADERBOARD_SEND, align: TextAlignment.MiddleLeft);
        name = LeaderboardBuilder.NameField(r, "Name", new Vector2(1f, 0.5f), new Vector2(210, RowHeight - 12f), new Vector2(-70f - 105f, 0f), 21f);
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.graphic = CheckBox(r, new Vector2(-38f, 0f), out var frame);
        toggle.targetGraphic = frame;
        return toggle;
    }

    /// <summary>One option of a row of choices; the mark shows on the chosen one where the screen uses marks.</summary>
    static Button Choice(Transform box, string name, string text, string key, float x, float y, float width, float height, out GameObject mark)
    {
        var b = Button(box, name, text, Top, new Vector2(width, height), new Vector2(x, y), null, key: key, fontSize: 21f);
        var label = b.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
        // Room for the mark on the left, so a long label never runs under it.
        label.Stretch(26f, 3f, 10f, 3f);
        var dot = Node(b.transform, "Chosen").AddComponent<Image>();
        dot.rectTransform.At(new Vector2(0f, 0.5f), new Vector2(16, 16), new Vector2(18, 0));
        // Ink on the chosen option's accent fill.
        dot.color = UiKit.Ink;
        dot.cornerRadius = 8f;
        dot.borderWidth = 2f;
        dot.borderColor = UiKit.Ink;
        dot.raycastTarget = false;
        mark = dot.gameObject;
        mark.SetActive(false);
        b.gameObject.AddComponent<ChosenMark>().mark = mark;
        return b;
    }

    /// <summary>A whole row that switches on and off: its label on the left, a box on the right filled while on.</summary>
    internal static Toggle CheckRow(Transform box, string name, string text, string key, float x, float y)
    {
        var row = Node(box, name).AddComponent<Image>();
        row.rectTransform.At(Top, new Vector2(ColumnWidth, RowHeight), new Vector2(x, y));
        row.color = RowFill;
        row.cornerRadius = 14f;
        var r = row.transform;
        Label(r, "Label", text, 21, new Vector2(0f, 0.5f), new Vector2(ColumnWidth - 96f, RowHeight - 6f), new Vector2(18f + (ColumnWidth - 96f) * 0.5f, 0f),
            key: key, align: TextAlignment.MiddleLeft);
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.graphic = CheckBox(r, new Vector2(-38f, 0f), out var frame);
        toggle.targetGraphic = frame;
        toggle.focusGraphic = row;
        return toggle;
    }

    static Image CheckBox(Transform parent, Vector2 fromRight, out Image frame)
    {
        frame = Node(parent, "Box").AddComponent<Image>();
        frame.rectTransform.At(new Vector2(1f, 0.5f), new Vector2(38, 38), fromRight);
        frame.color = BoxFill;
        frame.cornerRadius = 9f;
        frame.borderWidth = 2f;
        frame.borderColor = PanelBorder;
        frame.raycastTarget = false;
        var check = Node(frame.transform, "Check").AddComponent<Image>();
        check.rectTransform.At(Centre, new Vector2(22, 22));
        check.color = AccentFill;
        check.cornerRadius = 5f;
        check.raycastTarget = false;
        return check;
    }

    /// <summary>A group's volume: its name, a slider 0..1 and, at the row's end, its mute box (filled = muted).</summary>
    static Slider VolumeRow(Transform box, string name, string text, string key, float x, float y, out Toggle mute)
    {
        var row = Node(box, name + " Row").AddComponent<Image>();
        row.rectTransform.At(Top, new Vector2(ColumnWidth, RowHeight), new Vector2(x, y));
        row.color = RowFill;
        row.cornerRadius = 14f;
        row.raycastTarget = false;
        var r = row.transform;
        Label(r, "Label", text, 21, new Vector2(0f, 0.5f), new Vector2(188, RowHeight - 6f), new Vector2(18f + 94f, 0f), key: key,
            align: TextAlignment.MiddleLeft);
        var slider = Bar(r, name + " Volume", new Vector2(0f, 0.5f), new Vector2(190, 20), new Vector2(216f + 95f, 0f),
            AccentFill, 0f, 1f, interactive: true);
        var knob = Node(slider.transform, "Handle").AddComponent<Image>();
        var kr = knob.rectTransform;
        kr.pivot = new Vector2(0.5f, 0.5f);
        kr.sizeDelta = new Vector2(30, 10);
        knob.color = Light;
        knob.cornerRadius = 15f;
        knob.borderWidth = 2f;
        knob.borderColor = UiKit.Ink;
        knob.raycastTarget = false;
        slider.handleRect = kr;
        slider.targetGraphic = knob;
        slider.focusGraphic = slider.GetComponent<Image>();
        slider.value = 1f;

        // The box alone toggles here: the rest of the row belongs to the slider.
        var hit = Node(r, "Mute").AddComponent<Image>();
        hit.rectTransform.At(new Vector2(1f, 0.5f), new Vector2(64, RowHeight), new Vector2(-38f, 0f));
        hit.color = Color.clear;
        mute = hit.gameObject.AddComponent<Toggle>();
        mute.graphic = CheckBox(hit.transform, new Vector2(-32f, 0f), out var frame);
        mute.targetGraphic = frame;
        return slider;
    }
}
