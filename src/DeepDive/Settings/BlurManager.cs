using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>The blurred copy of the game view behind menus: faded in and out by panels, or switched off.</summary>
public sealed class BlurManager : Behaviour
{
    /// <summary>The overlay material's texture property holding the game view.</summary>
    public const string BlurTexProperty = "_BlurTex";

    public static BlurManager? script;

    public CanvasGroup? canvasGroup;
    public Image? blurRenderer;
    /// <summary>What the backend draws the overlay with: the game view under "_BlurTex", blurred in two passes.</summary>
    public Material blurMaterial = new("Blur");

    public static bool disabledBlur;
    public static bool isBlurring;

    /// <summary>How much blur to draw now, 0..1: nothing when switched off or hidden, else the overlay's alpha.</summary>
    public static float blurAmount
    {
        get
        {
            var s = script;
            if (s == null || disabledBlur || !s.gameObject.activeInHierarchy || s.canvasGroup == null) return 0f;
            return s.canvasGroup.alpha;
        }
    }

    protected override void Start()
    {
        script = this;
        canvasGroup = GetComponent<CanvasGroup>();
        SetDisabled(LoadSavedDisabled());
        SetTexture();
    }

    public static void SetDisabled(bool disabled)
    {
        disabledBlur = disabled;
        Prefs.SetInt(StoredKeys.BlurDisabled, disabled ? 1 : 0);
        CheckIfBlurDisabled();
    }

    public static bool CheckIfBlurDisabled()
    {
        var s = script;
        if (s != null)
        {
            s.gameObject.SetActive(!disabledBlur);
            if (!disabledBlur && s.canvasGroup != null) s.canvasGroup.alpha = isBlurring ? 1f : 0f;
        }
        return disabledBlur;
    }

    public static void SetTexture()
    {
        var s = script;
        if (s == null) return;
        s.blurRenderer ??= s.GetComponent<Image>();
        s.blurMaterial.SetTexture(BlurTexProperty, CanvasCameraRenderer.GetRenderer());
    }

    public static void BlurIn(float secs)
    {
        isBlurring = true;
        if (disabledBlur) return;
        Fade(0f, 1f, secs);
    }

    public static void BlurOut(float secs)
    {
        isBlurring = false;
        if (disabledBlur) return;
        Fade(1f, 0f, secs);
    }

    static void Fade(float from, float to, float secs)
    {
        var group = script?.canvasGroup;
        if (group == null) return;
        group.alpha = from;
        Tween.Fade(group, to, secs);
    }

    public static bool Exists() => script != null;

    static bool LoadSavedDisabled()
    {
        return Prefs.GetOrCreateInt(StoredKeys.BlurDisabled, 1) == 1;
    }

    internal static void ResetStatics()
    {
        script = null;
        disabledBlur = false;
        isBlurring = false;
    }
}
