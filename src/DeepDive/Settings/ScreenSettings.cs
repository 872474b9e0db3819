using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>The display screen: render quality, language and the background blur, each kept by its owner.</summary>
public sealed class ScreenSettings : Behaviour
{
    public Button[] qualityButtons = Array.Empty<Button>();
    public Button[] languageButtons = Array.Empty<Button>();
    public Toggle? blurToggle;
    /// <summary>False where the renderer cannot blur; the blur row is then hidden.</summary>
    public bool blurSupported = true;

    bool _started;

    protected override void OnEnable()
    {
        // Every opening shows what the owners hold now, not what they held when the screen first started.
        if (_started) ShowCurrent();
    }

    protected override void Start()
    {
        SetQualityButtons();
        SetLanguageButtons();
        SetBlurOption();
        _started = true;
    }

    public void RepaintQualityButtons(int selectedIndex) => ButtonPaint.PaintRow(qualityButtons, selectedIndex);

    public void RepaintLanguageButtons(int selectedLanguage) => ButtonPaint.PaintRow(languageButtons, selectedLanguage);

    public void BlurOnAndOff(bool isOn) => BlurManager.SetDisabled(!isOn);

    void SetQualityButtons()
    {
        for (int i = 0; i < qualityButtons.Length; i++)
        {
            int level = i;
            ButtonPaint.TakeOver(qualityButtons[i]);
            qualityButtons[i]?.onClick.AddListener(() => ChooseQuality(level));
        }
        // Only marked: storing the level on opening would put a default of its own over the renderer's.
        RepaintQualityButtons(StoredQuality());
    }

    void ChooseQuality(int level)
    {
        Prefs.SetInt(StoredKeys.Quality, level);
        RepaintQualityButtons(level);
        CanvasCameraRenderer.ReloadRenderer();
    }

    void SetLanguageButtons()
    {
        for (int i = 0; i < languageButtons.Length; i++)
        {
            int language = i;
            ButtonPaint.TakeOver(languageButtons[i]);
            languageButtons[i]?.onClick.AddListener(() => ChooseLanguage(language));
        }
        RepaintLanguageButtons(CurrentLanguage());
    }

    void ChooseLanguage(int language)
    {
        LocalizationSystem.SetNewLanguage((Language)language);
        RepaintLanguageButtons(language);
    }

    void SetBlurOption()
    {
        if (blurToggle == null) return;
        if (!blurSupported)
        {
            blurToggle.transform.parent?.gameObject.SetActive(false);
            return;
        }
        blurToggle.SetIsOnWithoutNotify(BlurOn());
        // Attached only now, so showing the stored state does not reach the blur manager.
        blurToggle.onValueChanged.AddListener(BlurOnAndOff);
    }

    void ShowCurrent()
    {
        RepaintQualityButtons(StoredQuality());
        RepaintLanguageButtons(CurrentLanguage());
        if (blurToggle != null && blurSupported) blurToggle.SetIsOnWithoutNotify(BlurOn());
    }

    // The renderer's meaning of the stored level: missing reads as its default 1, and anything but 0 or 2 renders as 1.
    static int StoredQuality()
    {
        int q = Prefs.GetInt(StoredKeys.Quality, 1);
        return q == 0 || q == 2 ? q : 1;
    }

    static int CurrentLanguage() => (int)LocalizationSystem.GetCurrentLang();

    // The blur manager holds the choice once it has started; before that the stored one with its default (off).
    static bool BlurOn() =>
        BlurManager.Exists() ? !BlurManager.disabledBlur : Prefs.GetInt(StoredKeys.BlurDisabled, 1) != 1;
}
