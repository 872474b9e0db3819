using System.Numerics;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>One picture's recipe: its key, how it is painted, its pivot (normalized, (0, 0) top-left), and its size, known
/// without painting it (so it is given its place in an atlas before it is painted).</summary>
public readonly record struct ArtRecipe(string Key, Func<PixelImage> Recipe, Vector2 Pivot, (int w, int h) Size)
{
    /// <summary>Paints it; a picture that comes out another size than it said it would is a fault of its recipe.</summary>
    public PixelImage Paint()
    {
        var img = Recipe();
        if ((img.Width, img.Height) != Size)
            throw new InvalidOperationException($"picture '{Key}' was painted {img.Width}x{img.Height}, not the {Size.w}x{Size.h} it was placed for");
        return img;
    }
}
