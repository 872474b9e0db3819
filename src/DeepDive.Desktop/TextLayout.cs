/*
 * Build turns a string into codepoints with advances scaled to pixels, then splits them into lines
 * in a second pass. UiRenderer asks Matches first and calls Build when it returns false. Build
 * refills the same arrays and list, so an instance holds one layout at a time.
 */
using Raylib_cs;

namespace DeepDive.Desktop;

/// <summary>A label broken into lines for one font and width; rebuilt only when the text, size or box changes.</summary>
public sealed class TextLayout
{
    public string? source;
    public float pixelSize, boxWidth;
    public bool wrap;
    public Font font;
    /// <summary>
    /// Shares its indexes with advances; entries from length onwards may be left from a longer
    /// text.
    /// </summary>
    public int[] codepoints = new int[64];
    public int length;
    public float[] advances = new float[64];
    // Each line: start index into codepoints, length, width in pixels.
    public readonly List<(int start, int length, float width)> lines = new();

    /// <summary>
    /// The string is compared by reference, so equal text in a new string still causes a rebuild.
    /// </summary>
    public bool Matches(string text, float size, float width, bool wrapOn, Font f) =>
        ReferenceEquals(text, source) && size == pixelSize && width == boxWidth && wrapOn == wrap && f.Texture.Id == font.Texture.Id;

    public void Build(string text, float size, float width, bool wrapOn, Font f)
    {
        source = text; pixelSize = size; boxWidth = width; wrap = wrapOn; font = f;
        if (codepoints.Length < text.Length) { codepoints = new int[text.Length * 2]; advances = new float[text.Length * 2]; }
        length = 0;
        float k = size / Math.Max(1, f.BaseSize);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            codepoints[length] = cp;
            advances[length] = cp == '\n' ? 0f : Advance(f, cp) * k;
            length++;
        }
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0f, widthAtSpace = 0f;
        for (int i = 0; i < length; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i - lineStart, lineWidth));
                lineStart = i + 1; lineWidth = 0f; lastSpace = -1;
                continue;
            }
            // The width is taken before the space is added, so a line broken here leaves its space
            // out.
            if (cp == ' ') { lastSpace = i; widthAtSpace = lineWidth; }
            lineWidth += advances[i];
            // The i > lineStart test keeps at least one character on a line, however narrow the
            // box.
            if (wrapOn && lineWidth > width && i > lineStart)
            {
                // With advances of 10 and width 50, "abc defg" overflows at 'e': the line is
                // "abc", 30 wide, and the next starts with "de", 20 wide.
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = 0f;
                    for (int j = lineStart; j <= i; j++) lineWidth += advances[j];
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, lineWidth - advances[i]));
                    lineStart = i; lineWidth = advances[i];
                }
                lastSpace = -1;
            }
        }
        // Empty text still gets one line, of length 0.
        lines.Add((lineStart, length - lineStart, lineWidth));
    }

    static float Advance(Font f, int cp)
    {
        var g = Raylib.GetGlyphInfo(f, cp);
        // A glyph with no advance of its own takes its atlas width.
        return g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(f, cp).Width;
    }
}
