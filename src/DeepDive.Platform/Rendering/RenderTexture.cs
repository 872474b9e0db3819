namespace DeepDive.Platform.Rendering;

/// <summary>An off-screen target a camera draws into; the backend creates it on first use.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "") : base(width, height) { this.name = name; }

    public bool released { get; private set; }

    /// <summary>Frees the backend's copy; a released texture is never drawn again.</summary>
    public void Release() => released = true;
}
