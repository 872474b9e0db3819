namespace DeepDive.Platform.UI;

/// <summary>A texture drawn as it is (video frames, downloaded icons); the backend knows the texture's type.</summary>
public sealed class RawImage : Graphic
{
    public object? texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public UIRect uvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
