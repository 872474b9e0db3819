using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>The desktop rows of the settings screen: fullscreen, music and effects volume, reduced motion.</summary>
public sealed class DesktopSettingsScreen : Behaviour
{
    public Toggle? fullscreenToggle;
    public Toggle? reducedMotionToggle;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    /// <summary>Real seconds after the last change before the file is written, so a slider drag is one write.</summary>
    public float saveDelay = 0.5f;
    /// <summary>The settings shown; the current ones when not set.</summary>
    public DesktopSettings? settings;

    float _lastChange = -1f;
    Action? _onChanged;
    DesktopSettings? _listening;

    protected override void OnEnable() => ShowCurrent();

    protected override void Start()
    {
        // The sliders speak in the settings' 0..1; set before any handler exists.
        SetRange(musicSlider);
        SetRange(effectsSlider);
        ShowCurrent();
        // Handlers come after the rows show the stored values, so opening changes nothing.
        fullscreenToggle?.onValueChanged.AddListener(v => Settings()?.SetFullscreen(v));
        reducedMotionToggle?.onValueChanged.AddListener(v => Settings()?.SetReducedMotion(v));
        musicSlider?.onValueChanged.AddListener(v => Settings()?.SetMusicVolume(v));
        effectsSlider?.onValueChanged.AddListener(v => Settings()?.SetEffectsVolume(v));
    }

    protected override void OnDisable()
    {
        Settings()?.SaveIfDirty();
        _lastChange = -1f;
    }

    protected override void OnDestroy()
    {
        if (_listening != null && _onChanged != null) _listening.changed.RemoveListener(_onChanged);
        _listening = null;
    }

    protected override void LateUpdate()
    {
        if (_lastChange < 0f || Time.realtimeSinceStartup - _lastChange < saveDelay) return;
        _lastChange = -1f;
        Settings()?.SaveIfDirty();
    }

    static void SetRange(Slider? slider)
    {
        if (slider == null) return;
        slider.minValue = 0f;
        slider.maxValue = 1f;
    }

    DesktopSettings? Settings()
    {
        var s = settings ?? DesktopSettings.current;
        if (s != null && !ReferenceEquals(s, _listening))
        {
            _onChanged ??= OnChanged;
            _listening?.changed.RemoveListener(_onChanged);
            s.changed.AddListener(_onChanged);
            _listening = s;
        }
        return s;
    }

    // F11 in the host changes the same settings: the open screen follows.
    void OnChanged()
    {
        _lastChange = Time.realtimeSinceStartup;
        ShowCurrent();
    }

    void ShowCurrent()
    {
        var s = Settings();
        if (s == null) return;
        fullscreenToggle?.SetIsOnWithoutNotify(s.fullscreen);
        reducedMotionToggle?.SetIsOnWithoutNotify(s.reducedMotion);
        musicSlider?.SetValueWithoutNotify(s.musicVolume);
        effectsSlider?.SetValueWithoutNotify(s.effectsVolume);
    }
}
