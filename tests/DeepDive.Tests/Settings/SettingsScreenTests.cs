/*
 * Works the settings panel the way a player does, by opening it, clicking its buttons and closing
 * it, and checks the stored preferences, the running game and the marks on the buttons. The
 * constructor resets the static state and creates the blur overlay. StartGame then builds the
 * camera, player and renderer, calls BuildPanel and wraps the preference store in one that counts
 * writes; Open and Close switch the panel and step the host once. A preference that the game
 * should find at its start must therefore be set before StartGame.
 */
using DeepDive.Gameplay;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Flow;
using Input = DeepDive.Gameplay.SwimingBehaviour.InputType;

namespace DeepDive.Tests.Settings;

public class SettingsScreenTests
{
    readonly HeadlessHost _host;
    readonly GameObject _overlay;
    GameObject _panel = null!;
    ControlSettings _control = null!;
    ScreenSettings _screen = null!;
    Button[] _quality = null!;
    Button[] _language = null!;
    Toggle _blur = null!;
    GameObject _accelMark = null!, _touchMark = null!;
    /// <summary>
    /// Set by StartGame; tests that check for writes read its count and may set it back to zero.
    /// </summary>
    WriteCountingStore _store = null!;

    public SettingsScreenTests()
    {
        _host = FreshProcess.Start();
        LocalizationSystem.ResetStatics();
        CsvLoader.ResetStatics();
        LocalizedText.ResetStatics();
        SystemLanguage.ResetStatics();
        // A table with a single key replaces the real texts, so the language tests depend only on
        // this line.
        CsvLoader.tableSource = () => "KEY,SPANISH,ENGLISH\nHELLO,Hola,Hello\n";
        _overlay = new GameObject("BlurOverlay");
        _overlay.AddComponent<CanvasGroup>();
        _overlay.AddComponent<Image>();
        _overlay.AddComponent<BlurManager>();
    }

    // The game as it stands when a player reaches the settings: renderer, blur and labels have read their settings.
    void StartGame(int screenHeight = 1080, string locale = "es_ES.UTF-8")
    {
        // Only LANG gets an answer and every other variable reads as unset, so the locale of the
        // machine running the tests has no influence.
        SystemLanguage.environment = name => name == "LANG" ? locale : null;
        Screen.SetResolution(screenHeight * 2, screenHeight);
        new GameObject("Camera").AddComponent<Camera>();
        var player = new GameObject("Player");
        player.AddComponent<Body2D>();
        player.AddComponent<SwimingBehaviour>();
        new GameObject("GameView").AddComponent<RawImage>().gameObject.AddComponent<CanvasCameraRenderer>();
        LocalizationSystem.GetCurrentLang();
        _host.Step();
        BuildPanel();
        // The counting starts only now, so what the game stores while starting is not taken for a
        // write by the panel.
        _store = new WriteCountingStore(Prefs.Store);
        Prefs.Store = _store;
    }

    void BuildPanel()
    {
        // The panel is built inactive and its components are wired before Open activates it, so
        // they find their buttons in place.
        _panel = new GameObject("Settings", null, active: false);
        Button Make(string name)
        {
            var go = new GameObject(name, _panel.transform);
            var b = go.AddComponent<Button>();
            b.targetGraphic = go.AddComponent<Image>();
            return b;
        }
        _control = _panel.AddComponent<ControlSettings>();
        _control.accelButton = Make("Tilt");
        _control.touchButton = Make("Drag");
        _control.accelCheckmark = _accelMark = new GameObject("TiltMark", _panel.transform, active: false);
        _control.touchCheckmark = _touchMark = new GameObject("DragMark", _panel.transform, active: false);
        _screen = _panel.AddComponent<ScreenSettings>();
        _screen.qualityButtons = _quality = [Make("Low"), Make("Mid"), Make("High")];
        _screen.languageButtons = _language = [Make("Español"), Make("English")];
        // The toggle sits under a row of its own because the row as a whole is hidden when blur is
        // not supported.
        var row = new GameObject("BlurRow", _panel.transform);
        _screen.blurToggle = _blur = new GameObject("Blur", row.transform).AddComponent<Toggle>();
    }

    void Open() { _panel.SetActive(true); _host.Step(); }

    void Close() { _panel.SetActive(false); _host.Step(); }

    /// <summary>
    /// The chosen button is the one that cannot be clicked and has the Chosen colour; the others
    /// are clickable and white. With three buttons and choice 1, interactable reads true, false,
    /// true.
    /// </summary>
    static void AssertChosen(Button[] row, int chosen)
    {
        for (int i = 0; i < row.Length; i++)
        {
            Assert.Equal(i != chosen, row[i].interactable);
            Assert.Equal(i == chosen ? DeepDive.Settings.ButtonPaint.Chosen : Color.white, row[i].targetGraphic!.color);
        }
    }

    /// <summary>
    /// With Input.undefined neither type matches, so both buttons must be clickable and both marks
    /// hidden.
    /// </summary>
    void AssertControl(Input type)
    {
        Assert.Equal(type != Input.accelerometer, _control.accelButton.interactable);
        Assert.Equal(type != Input.touch, _control.touchButton.interactable);
        Assert.Equal(type == Input.accelerometer, _accelMark.activeSelf);
        Assert.Equal(type == Input.touch, _touchMark.activeSelf);
    }

    /// <summary>
    /// The number is the index in the language row, 0 for Español and 1 for English, and also the
    /// value stored under PlayerLang.
    /// </summary>
    [Theory]
    [InlineData("es_ES.UTF-8", 0)]
    [InlineData("en_GB.UTF-8", 1)]
    public void Opened_before_and_after_the_chooser_shows_the_current_choices_and_writes_nothing(string locale, int language)
    {
        StartGame(locale: locale);

        Open();
        Assert.Equal(0, _store.writes);
        Assert.False(Prefs.HasKey(StoredKeys.InputType));
        AssertControl(Input.undefined);
        AssertChosen(_quality, 1);
        AssertChosen(_language, language);
        Assert.False(_blur.isOn); // a fresh install has the blur off
        Close();

        // The first dive's chooser stores a type while the screen is closed.
        SwimingBehaviour.script!.ChangeInputType(Input.touch);
        BlurManager.SetDisabled(false);
        // The two changes above go through the counting store as well, so the count is cleared to
        // measure the second opening alone.
        _store.writes = 0;

        Open();
        Assert.Equal(0, _store.writes);
        AssertControl(Input.touch);
        Assert.True(_blur.isOn);
        // The stored flag is the reverse of the toggle: 0 means the blur is on. Filling in the
        // toggle on opening must not write it back.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.BlurDisabled));
        Assert.Equal(language, Prefs.GetInt(StoredKeys.PlayerLang));
    }

    [Fact]
    public void Choosing_tilt_stores_it_and_marks_it()
    {
        StartGame();
        Open();

        _control.accelButton.onClick.Invoke();

        // Tilt is stored as 1, and the running player object must change with it, not only the
        // preference.
        Assert.Equal(1, Prefs.GetInt(StoredKeys.InputType));
        Assert.Equal(Input.accelerometer, SwimingBehaviour.script!.inputType);
        AssertControl(Input.accelerometer);
        Assert.Equal(DeepDive.Settings.ButtonPaint.Chosen, _control.accelButton.targetGraphic!.color);
    }

    [Fact]
    public void A_quality_with_the_same_scale_keeps_the_texture_and_another_rebuilds_it()
    {
        // 360 lines in a window of that size: level 1 (360 lines) and level 2 (the window's own) both render at scale 1.
        StartGame(screenHeight: 360);
        // The screen is 720x360, and the window is made the same size so that level 2 has no more
        // lines to draw than level 1.
        Screen.SetWindowSize(Screen.width, Screen.height);
        Open();
        var texture = CanvasCameraRenderer.GetRenderer();

        _quality[2].onClick.Invoke();
        Assert.Equal(2, Prefs.GetInt(StoredKeys.Quality));
        AssertChosen(_quality, 2);
        Assert.Same(texture, CanvasCameraRenderer.GetRenderer());

        _quality[0].onClick.Invoke();
        Assert.Equal(0, Prefs.GetInt(StoredKeys.Quality));
        Assert.NotSame(texture, CanvasCameraRenderer.GetRenderer());
        // Level 0 draws 240 lines here, a scale of 240 / 360 = 2/3 instead of 1, so the texture
        // has to be made anew.
        Assert.Equal(240, CanvasCameraRenderer.GetRenderer()!.height);
    }

    [Theory]
    [InlineData(7, 1)] // the renderer draws unknown levels as level 1
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void Stored_quality_is_marked_as_the_renderer_reads_it(int stored, int marked)
    {
        // Stored before StartGame, because the renderer reads the level when it starts.
        Prefs.SetInt(StoredKeys.Quality, stored);
        StartGame();
        Open();
        AssertChosen(_quality, marked);
        // Opening the screen only marks a button: an unknown level such as 7 shows as 1 but stays
        // 7 in the store.
        Assert.Equal(stored, Prefs.GetInt(StoredKeys.Quality));
    }

    [Fact]
    public void Choosing_english_while_spanish_is_in_use_switches_and_marks_it()
    {
        StartGame(locale: "es_ES.UTF-8");
        Open();

        _language[1].onClick.Invoke();

        Assert.Equal(Language.ENGLISH, LocalizationSystem.currentLanguage);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.PlayerLang));
        // Looking up a text shows that the switch reaches the table and not just the stored
        // number.
        Assert.Equal("Hello", LocalizationSystem.GetLocalizedText("HELLO"));
        AssertChosen(_language, 1);
    }

    [Fact]
    public void The_blur_toggle_switches_the_overlay()
    {
        StartGame();
        Open();

        _blur.isOn = true;
        // The preference says whether the blur is disabled, so turning the toggle on stores 0 and
        // turning it off stores 1.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.BlurDisabled));
        Assert.True(_overlay.activeSelf);

        _blur.isOn = false;
        Assert.Equal(1, Prefs.GetInt(StoredKeys.BlurDisabled));
        Assert.False(_overlay.activeSelf);
    }

    [Fact]
    public void Without_blur_support_the_row_is_hidden_and_not_wired()
    {
        StartGame();
        // Set before Open, since the panel decides when it is activated whether to show and wire
        // the row.
        _screen.blurSupported = false;
        Open();

        Assert.False(_blur.transform.parent!.gameObject.activeSelf);
        // With no listener attached, a change of the hidden toggle cannot reach the stored
        // preference or the overlay.
        Assert.Equal(0, _blur.onValueChanged.listenerCount);
    }
}
