using Raylib_cs;
using DeepDive.Platform.UI;
using EngineImage = DeepDive.Platform.UI.Image;
using EngineTexture = DeepDive.Platform.Rendering.RenderTexture;

namespace DeepDive.Desktop;

/// <summary>Where the game view goes in the window, and how its picture gets there this frame: copied from the camera's
/// target, or drawn straight into the window when nothing needs the target.</summary>
public static class GameViewPlan
{
    const string BlurTexProperty = DeepDive.Settings.BlurManager.BlurTexProperty;

    /// <summary>Under this alpha the blur is not drawn at all.</summary>
    public const float BlurShownAbove = 0.001f;

    /// <summary>The render letterboxed into the window, keeping its aspect; shown 1:1 it sits on whole pixels, so its
    /// picture is copied (or drawn) pixel for pixel, never resampled.</summary>
    public static Rectangle View(float windowW, float windowH, int renderW, int renderH)
    {
        float k = MathF.Min(windowW / renderW, windowH / renderH);
        var view = new Rectangle((windowW - renderW * k) * 0.5f, (windowH - renderH * k) * 0.5f, renderW * k, renderH * k);
        return k == 1f ? view with { X = MathF.Floor(view.X), Y = MathF.Floor(view.Y) } : view;
    }

    /// <summary>The render size is the view's own, on whole pixels: a target's picture would be copied pixel for pixel.</summary>
    public static bool OneToOne(Rectangle view, int renderW, int renderH) =>
        view.Width == renderW && view.Height == renderH && view.X == MathF.Floor(view.X) && view.Y == MathF.Floor(view.Y);

    /// <summary>An interface rectangle (reference pixels, y up) in window pixels (y down).</summary>
    public static Rectangle ToWindow(UIRect r, Rectangle view, float kx, float ky) => new(
        view.X + r.x * kx, view.Y + view.Height - (r.y + r.height) * ky, r.width * kx, r.height * ky);

    /// <summary>Whether the item hides everything under it in the game view.</summary>
    public static bool CoversViewOpaquely(in UIDrawItem it, Rectangle view, float kx, float ky)
    {
        if (it.color.a < 1f) return false;
        bool opaque = it.graphic switch
        {
            // The game view is drawn without blending.
            RawImage { texture: EngineTexture { released: false } } raw => raw.uvRect is { x: 0f, y: 0f, width: 1f, height: 1f },
            EngineImage { sprite: null, material: null, cornerRadius: <= 0f } img => img.type != ImageType.Filled || img.fillAmount >= 1f,
            // The blur is made from the camera's picture, which the world keeps opaque.
            EngineImage { material: { shader: "Blur" } mat } => mat.GetTexture(BlurTexProperty) is EngineTexture { released: false },
            _ => false,
        };
        if (!opaque) return false;
        var r = ToWindow(it.rect, view, kx, ky);
        return r.X <= view.X && r.Y <= view.Y && r.X + r.Width >= view.X + view.Width && r.Y + r.Height >= view.Y + view.Height;
    }

    /// <summary>The topmost item that hides the whole game view (nothing under it shows), or -1.</summary>
    public static int Cover(ReadOnlySpan<UIDrawItem> items, Rectangle view, float kx, float ky)
    {
        for (int i = items.Length - 1; i >= 0; i--)
            if (CoversViewOpaquely(items[i], view, kx, ky)) return i;
        return -1;
    }

    /// <summary>Whether nothing drawn this frame shows the camera's picture: under an opaque cover (the loading screen, a
    /// trailer's backdrop) nothing shows an image of it or reads it through a blur. The world then needs no drawing at all.</summary>
    public static bool HidesWorld(ReadOnlySpan<UIDrawItem> items, int cover, EngineTexture? cameraTarget)
    {
        if (cover < 0) return false;
        for (int i = cover; i < items.Length; i++)
        {
            switch (items[i].graphic)
            {
                // A camera without a target of its own is shown through the window's internal render: an image of a target.
                case RawImage { texture: EngineTexture t } when cameraTarget == null || ReferenceEquals(t, cameraTarget): return false;
                case EngineImage { material: { shader: "Blur" } mat } when items[i].color.a > BlurShownAbove
                    && (cameraTarget == null || ReferenceEquals(mat.GetTexture(BlurTexProperty), cameraTarget)): return false;
            }
        }
        return true;
    }

    /// <summary>Whether the covering item shows the camera's picture 1:1 over exactly the view, and nothing else drawn reads
    /// that picture (no blur is showing, no other image shows it): then it needs no target, and the world can be drawn
    /// straight where the view is.</summary>
    public static bool ShowsStraight(ReadOnlySpan<UIDrawItem> items, int cover, Rectangle view, float kx, float ky, EngineTexture cameraTarget)
    {
        if (cover < 0 || items[cover].graphic is not RawImage raw || !ReferenceEquals(raw.texture, cameraTarget)) return false;
        var r = ToWindow(items[cover].rect, view, kx, ky);
        if (!Near(r.X, view.X) || !Near(r.Y, view.Y) || !Near(r.Width, view.Width) || !Near(r.Height, view.Height)) return false;
        for (int i = cover + 1; i < items.Length; i++)
        {
            switch (items[i].graphic)
            {
                case RawImage other when ReferenceEquals(other.texture, cameraTarget): return false;
                case EngineImage { material: { shader: "Blur" } } when items[i].color.a > BlurShownAbove: return false;
            }
        }
        return true;
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
