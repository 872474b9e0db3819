/*
 * Parse makes one pass over the source, copying ordinary characters to a buffer and handing each
 * bracketed stretch to ApplyTag, which updates bold and italic counts and the colour and size
 * stacks. When an accepted tag changes the resulting style, the text collected so far is closed as
 * a run and a new one begins. Runs index the returned plain text, not the source, and together
 * cover it without gaps. The buffer and stacks are fields cleared at the start of each call, so
 * one instance must not parse two strings at once.
 */
using System.Text;

namespace DeepDive.Platform.UI;

/// <summary>Turns markup with b, i, color and size tags into plain text and styled runs.</summary>
internal sealed class RichTextParser
{
    readonly StringBuilder _plain = new();
    /// <summary>
    /// Used as stacks: the last entry is the innermost open tag, and an empty list means the base
    /// style applies.
    /// </summary>
    readonly List<Color> _colors = new();
    readonly List<float> _sizes = new();

    /// <summary>Fills <paramref name="runs"/> and returns the text with the tags taken out. Unknown tags stay as written.</summary>
    public string Parse(string source, float baseSize, bool baseBold, List<TextRun> runs)
    {
        _plain.Clear();
        _colors.Clear();
        _sizes.Clear();
        runs.Clear();
        int bold = 0, italic = 0;
        int runStart = 0;
        // Style of the run being collected.
        bool rb = baseBold, ri = false, rc = false; Color rcol = default; float rs = baseSize;

        // Closes the run with the style held in rb to rs, so it must be called before those
        // change. Empty runs are dropped: "<b><i>x" gives a single run.
        void Flush(List<TextRun> into)
        {
            int len = _plain.Length - runStart;
            if (len > 0) into.Add(new TextRun(runStart, len, rb, ri, rc, rcol, rs));
            runStart = _plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                // Without a closing bracket this is -1 and the '<' is kept as text.
                int close = source.IndexOf('>', i + 1);
                if (close > i && ApplyTag(source.AsSpan(i + 1, close - i - 1), baseSize, ref bold, ref italic))
                {
                    i = close + 1;
                    // Base bold cannot be switched off by a closing tag; nested bold ends only
                    // when its count is back to zero.
                    bool nb = baseBold || bold > 0, ni = italic > 0, nc = _colors.Count > 0;
                    Color ncol = nc ? _colors[^1] : default;
                    float ns = _sizes.Count > 0 ? _sizes[^1] : baseSize;
                    // Tags that leave the style as it was, such as bold within bold, do not split
                    // the run.
                    if (nb != rb || ni != ri || nc != rc || ncol != rcol || ns != rs)
                    {
                        Flush(runs);
                        rb = nb; ri = ni; rc = nc; rcol = ncol; rs = ns;
                    }
                    continue;
                }
            }
            // After a refused tag only the '<' is copied, so scanning resumes right behind it: in
            // "<<b>x" the first bracket stays and "<b>" still applies.
            _plain.Append(ch);
            i++;
        }
        Flush(runs);
        return _plain.ToString();
    }

    /// <summary>
    /// Returns true when the tag is to be removed from the text, false with no state changed when
    /// it is to stay. A closing tag with nothing open is removed too. Each kind has its own count
    /// or stack, so tags of different kinds may overlap.
    /// </summary>
    bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref int bold, ref int italic)
    {
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic > 0) italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1); return true; }
        if (StartsWithKey(tag, "color", out var cv))
        {
            if (!TryParseColor(cv, out var c)) return false;
            _colors.Add(c);
            return true;
        }
        if (StartsWithKey(tag, "size", out var sv))
        {
            if (!TryParseSize(sv, baseSize, out var s)) return false;
            _sizes.Add(s);
            return true;
        }
        return false;
    }

    static bool StartsWithKey(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[key.Length..].TrimStart();
        // Demanding '=' next refuses longer words, such as "sizes=3".
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        // Only a matching pair of quotes is stripped.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return true;
    }

    static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // sizes.
        if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) || !(size > 0f))
            return false;
        // Percentages refer to the base size, not the enclosing tag: with base 20, 50% inside 150%
        // gives 10, not 15.
        if (percent) size = baseSize * size / 100f;
        return true;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<float> ch = stackalloc float[4];
            // Six digits leave alpha opaque; eight overwrite it.
            ch[3] = 1f;
            for (int k = 0; k < hex.Length / 2; k++)
            {
                int hi = Hex(hex[2 * k]), lo = Hex(hex[2 * k + 1]);
                if (hi < 0 || lo < 0) return false;
                // Two digits make one channel: "80" is 8 * 16 + 0 = 128, about 0.502.
                ch[k] = (hi * 16 + lo) / 255f;
            }
            c = new Color(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        // The few names that log and label markup use.
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) c = new Color(1f, 0f, 0f);
        else if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) c = new Color(0f, 1f, 0f);
        else if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) c = new Color(0f, 0f, 1f);
        else if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) c = new Color(1f, 0.92f, 0.016f);
        else if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) c = new Color(1f, 0.5f, 0f);
        else if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) c = Color.white;
        else if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) c = Color.black;
        else if (v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase)) c = new Color(0.5f, 0.5f, 0.5f);
        else return false;
        return true;
    }

    static int Hex(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
