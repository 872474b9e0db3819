namespace DeepDive.Platform.Rendering;

/// <summary>A four-sided shape with straight sides, top to bottom, holding every texel of a sprite's rect that shows and
/// the reach of bilinear sampling around it: in texels from the rect's top-left. Measured once when the picture is
/// made; drawing only this shape of a wedge of light leaves out the clear texels beside it.</summary>
public readonly record struct SpriteOutline(float top, float bottom, float leftTop, float leftBottom, float rightTop, float rightBottom)
{
    // Sampling between texel centres reads texels up to half a texel away; a little more keeps rounding clear of them.
    const float Reach = 0.75f;

    /// <summary>The outline of <paramref name="rect"/> in <paramref name="image"/>, or null when nothing shows.</summary>
    public static SpriteOutline? Measure(PixelImage image, RectInt rect)
    {
        int h = rect.height, w = rect.width;
        var left = new int[h];
        var right = new int[h];
        int first = -1, last = -1;
        for (int row = 0; row < h; row++)
        {
            var line = image.Row(rect, row);
            left[row] = -1;
            for (int x = 0; x < w; x++)
            {
                if (line[x].a == 0) continue;
                if (left[row] < 0) left[row] = x;
                right[row] = x + 1;
            }
            if (left[row] < 0) continue;
            if (first < 0) first = row;
            last = row;
        }
        if (first < 0) return null;
        float top = MathF.Max(0f, first - Reach), bottom = MathF.Min(h, last + 1 + Reach);
        var (lt, lb) = Side(left, left, first, last, top, bottom, -1f);
        var (rt, rb) = Side(right, left, first, last, top, bottom, 1f);
        // A side that would leave the rect stays on its edge.
        if (lt < 0f || lb < 0f) (lt, lb) = (0f, 0f);
        if (rt > w || rb > w) (rt, rb) = (w, w);
        return new SpriteOutline(top, bottom, lt, lb, rt, rb);
    }

    /// <summary>One side's x at <paramref name="top"/> and <paramref name="bottom"/>: the line through the shown ends of the
    /// first and last rows, moved out (<paramref name="outward"/> -1 is left) until no shown row's reach crosses it.</summary>
    static (float atTop, float atBottom) Side(int[] edge, int[] left, int first, int last, float top, float bottom, float outward)
    {
        float x0 = edge[first], x1 = edge[last];
        float At(float y) => x0 + (x1 - x0) * (y - top) / (bottom - top);
        float push = 0f;
        for (int row = first; row <= last; row++)
        {
            if (left[row] < 0) continue;
            float need = edge[row] + outward * Reach;
            // The line is straight: checking both ends of the rows this one's texels reach is enough.
            push = MathF.Max(push, outward * (need - At(row - Reach)));
            push = MathF.Max(push, outward * (need - At(row + 1 + Reach)));
        }
        return (At(top) + outward * push, At(bottom) + outward * push);
    }
}
