namespace DeepDive.Platform.Rendering;

/// <summary>A picture whose every row is one opaque colour (a gradient), as the few rows its colours run straight between:
/// filtered vertically it is those colours interpolated, so a renderer can shade the rows' colours between these knots
/// instead of sampling a texture, which a software renderer does at a fraction of the cost per pixel. Measured once when
/// the picture is made; rows count from the top of the rect.</summary>
public sealed class SpriteColumn
{
    /// <summary>How far, in levels of 255, a row may sit off the straight run between two knots: under the rounding
    /// that storing the picture in bytes already did.</summary>
    public const float Tolerance = 1f;

    /// <summary>More knots than this and the texture is the cheaper way after all.</summary>
    public const int MaxKnots = 64;

    readonly int[] _rows;
    readonly Color32[] _colours;

    SpriteColumn(int[] rows, Color32[] colours) { _rows = rows; _colours = colours; }

    public int count => _rows.Length;
    /// <summary>The knots in order from the top: the first is row 0, the last the rect's bottom row.</summary>
    public int RowAt(int knot) => _rows[knot];
    public Color32 ColourAt(int knot) => _colours[knot];

    /// <summary>The column, or null when a row has two colours or anything translucent, or the rows do not run straight
    /// within <see cref="MaxKnots"/> knots.</summary>
    public static SpriteColumn? Measure(PixelImage image, RectInt rect)
    {
        if (rect.height < 2 || rect.width < 1) return null;
        var column = new Color32[rect.height];
        for (int row = 0; row < rect.height; row++)
        {
            var line = image.Row(rect, row);
            var first = line[0];
            if (first.a != 255) return null;
            foreach (var p in line)
                if (p != first) return null;
            column[row] = first;
        }
        var rows = new List<int> { 0 };
        int start = 0;
        while (start < rect.height - 1)
        {
            // The farthest row the run from start can reach with every row between within tolerance.
            int end = start + 1;
            while (end + 1 < rect.height && Straight(column, start, end + 1)) end++;
            rows.Add(end);
            if (rows.Count > MaxKnots) return null;
            start = end;
        }
        var colours = new Color32[rows.Count];
        for (int i = 0; i < colours.Length; i++) colours[i] = column[rows[i]];
        return new SpriteColumn(rows.ToArray(), colours);
    }

    static bool Straight(Color32[] column, int from, int to)
    {
        var a = column[from];
        var b = column[to];
        for (int row = from + 1; row < to; row++)
        {
            float t = (row - from) / (float)(to - from);
            var c = column[row];
            if (Off(a.r, b.r, t, c.r) || Off(a.g, b.g, t, c.g) || Off(a.b, b.b, t, c.b)) return false;
        }
        return true;
    }

    static bool Off(byte a, byte b, float t, byte actual) => MathF.Abs(a + (b - a) * t - actual) > Tolerance;
}
