namespace DeepDive.Platform.Rendering;

/// <summary>Which rows of a sprite's rect show anything, and the longest run of rows opaque from edge to edge; rows
/// count from the top of the rect, bottoms are past the last row. Measured once when the picture is made: a software
/// renderer pays for every pixel it covers, so strips are drawn only where they show and not under opaque rows.</summary>
public readonly record struct SpriteRows(int shownTop, int shownBottom, int solidTop, int solidBottom)
{
    public bool anyShown => shownBottom > shownTop;
    public bool anySolid => solidBottom > solidTop;

    public static SpriteRows Measure(PixelImage image, RectInt rect)
    {
        int shownTop = -1, shownBottom = 0, solidTop = 0, solidBottom = 0, runTop = -1;
        for (int row = 0; row < rect.height; row++)
        {
            var line = image.Row(rect, row);
            bool any = false, all = true;
            foreach (var p in line)
            {
                any |= p.a != 0;
                all &= p.a == 255;
            }
            if (any)
            {
                if (shownTop < 0) shownTop = row;
                shownBottom = row + 1;
            }
            if (all)
            {
                if (runTop < 0) runTop = row;
                if (row + 1 - runTop > solidBottom - solidTop) (solidTop, solidBottom) = (runTop, row + 1);
            }
            else runTop = -1;
        }
        return shownTop < 0 ? default : new SpriteRows(shownTop, shownBottom, solidTop, solidBottom);
    }
}
