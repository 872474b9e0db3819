namespace DeepDive.Platform.UI;

/// <summary>A picture from the art recipes, or without one a rounded panel in its colour.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>The picture; none draws a rounded rectangle.</summary>
    public Rendering.Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    /// <summary>Share of the image shown when filled, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool preserveAspect { get; set; }
    /// <summary>Corner radius in reference pixels for a panel without a picture.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float borderWidth { get; set; }
    public Color borderColor { get; set; } = Color.white;
}
