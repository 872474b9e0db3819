using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>Owns the texture the main camera renders into, sized by the stored quality level.</summary>
public sealed class CanvasCameraRenderer : Behaviour
{
    public static CanvasCameraRenderer? script;

    public RenderTexture? rendererTexture;
    public RawImage? textureRend;
    public float ogWidth;
    public float ogHeigth;
    public float scale;

    public static RenderTexture? GetRenderer() => script?.rendererTexture;

    public static float GetScale() => script?.scale ?? 1f;

    public static void ReloadRenderer()
    {
        var current = script;
        if (current == null) return;
        float s = current.LoadSavedQuality();
        if (s != current.scale) current.SetNewScale(s);
    }

    protected override void Awake()
    {
        script = this;
        // Read once: this component changes the resolution itself, so every scale is relative to this size.
        ogWidth = Screen.width;
        ogHeigth = Screen.height;
        scale = LoadSavedQuality();
        CreateRenderTexture();
    }

    // The camera may be enabled after this component was created; point it at the texture on the first frame.
    protected override void Start()
    {
        var cam = Camera.main;
        if (cam != null && rendererTexture != null) cam.targetTexture = rendererTexture;
    }

    // The highest level follows the window: a full-HD window renders 1920x1080, never less than the start size.
    bool _high;

    protected override void Update()
    {
        if (!_high) return;
        float s = HighScale();
        if (s != scale) SetNewScale(s);
    }

    float HighScale() => MathF.Max(1f, MathF.Min(Screen.windowWidth / ogWidth, Screen.windowHeight / ogHeigth));

    float LoadSavedQuality()
    {
        int q = Prefs.GetOrCreateInt(StoredKeys.Quality, 1);
        float h = ogHeigth;
        _high = q == 2;
        if (_high) return HighScale();
        float target;
        if (h < 540f) target = q == 0 ? 240f : 360f;
        else if (h == 540f) target = q == 0 ? 360f : 480f;
        else target = q == 0 ? 480f : 540f;
        return target / h;
    }

    void SetNewScale(float newScale)
    {
        scale = newScale;
        rendererTexture?.Release();
        CreateRenderTexture();
        BlurManager.SetTexture();
    }

    void CreateRenderTexture()
    {
        int w = (int)MathF.Round(ogWidth * scale, MidpointRounding.ToEven);
        int h = (int)MathF.Round(ogHeigth * scale, MidpointRounding.ToEven);
        Debug.Log("THE CURRENT WIDTH IS: " + w + ", AND CURRENT HEIGHT IS: " + h);
        // On the desktop this is the internal render size; the window keeps its own size.
        Screen.SetResolution(w, h);
        rendererTexture = new RenderTexture(w, h, "GameView");
        var cam = Camera.main;
        if (cam != null) cam.targetTexture = rendererTexture;
        textureRend ??= GetComponent<RawImage>();
        if (textureRend != null)
        {
            textureRend.texture = rendererTexture;
            textureRend.color = Color.white;
        }
    }

    internal static void ResetStatics() => script = null;
}
