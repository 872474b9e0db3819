namespace DeepDive.Art;

/// <summary>How big the made pictures are in the world.</summary>
public static class ArtScale
{
    /// <summary>Pixels of a recipe's image per world unit; the backend divides sprite sizes by this.</summary>
    public const float PixelsPerUnit = 100f;
}
