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

    // Every level follows the window: the highest renders at the window's own resolution (a full-HD window 1920x1080),
    // and none renders more pixels than the window shows (an 800x600 window shows the game in 800x450).
    int _level = 1;

    protected override void Update()
    {
        float s = ScaleFor(_level);
        if (s != scale) SetNewScale(s);
    }

    /// <summary>The largest scale whose picture fits the window whole: the game view's size there, letterboxed.</summary>
    float ViewScale() => MathF.Min(Screen.windowWidth / ogWidth, Screen.windowHeight / ogHeigth);

    float LoadSavedQuality()
    {
        _level = Prefs.GetOrCreateInt(StoredKeys.Quality, 1);
        return ScaleFor(_level);
    }

    float ScaleFor(int q)
    {
        float view = ViewScale();
        if (q == 2) return view;
        float h = ogHeigth;
        float target;
        if (h < 540f) target = q == 0 ? 240f : 360f;
        else if (h == 540f) target = q == 0 ? 360f : 480f;
        else target = q == 0 ? 480f : 540f;
        return MathF.Min(target / h, view);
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
