namespace DeepDive.Platform.UI;

/// <summary>A texture drawn as it is: the game view, video frames, downloaded icons.</summary>
public sealed class RawImage : Graphic
{
    public Rendering.Texture? texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public UIRect uvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
