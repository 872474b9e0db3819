using System.Globalization;
using System.Text;

namespace DeepDive.Platform.Storage;

/// <summary>
/// The preferences file: a header line, one line per entry (type, key, value, tab-separated, sorted by key)
/// and an end line with the entry count, so a file cut short anywhere is noticed. Keys and texts are
/// escaped so that any string round-trips; floats are written in their shortest exact form.
/// </summary>
internal static class PreferenceFileFormat
{
    public const string Header = "deepdive-prefs\t1";
    private const string EndTag = "end";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(PreferenceTable table)
    {
        var keys = new string[table.Count];
        table.Values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var sb = new StringBuilder(64 + keys.Length * 32);
        sb.Append(Header).Append('\n');
        foreach (var key in keys)
        {
            var v = table.Values[key];
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    sb.Append("int\t");
                    AppendEscaped(sb, key);
                    sb.Append('\t').Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Float:
                    sb.Append("float\t");
                    AppendEscaped(sb, key);
                    sb.Append('\t').Append(FormatFloat(v.Float));
                    break;
                default:
                    sb.Append("string\t");
                    AppendEscaped(sb, key);
                    sb.Append('\t');
                    AppendEscaped(sb, v.Text!);
                    break;
            }
            sb.Append('\n');
        }
        sb.Append(EndTag).Append('\t').Append(keys.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return StrictUtf8.GetBytes(sb.ToString());
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; on false the reason says what was wrong.</summary>
    public static bool TryRead(byte[] bytes, PreferenceTable into, out string reason)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            reason = "not UTF-8 text";
            return false;
        }

        if (text.Length == 0)
        {
            reason = "empty file";
            return false;
        }
        if (text[^1] != '\n')
        {
            reason = "cut short";
            return false;
        }

        var lines = text.Split('\n');
        // The text ends in a newline, so the last piece is empty and the one before it is the end line.
        int last = lines.Length - 2;
        if (lines[0] != Header)
        {
            reason = lines[0].StartsWith("deepdive-prefs\t", StringComparison.Ordinal) ? "unknown version" : "not a preferences file";
            return false;
        }
        if (last < 1 || !TryParseEnd(lines[last], out int count) || count != last - 1)
        {
            reason = "cut short";
            return false;
        }

        var values = into.Values;
        for (int i = 1; i < last; i++)
        {
            if (!TryParseEntry(lines[i], out var key, out var value))
            {
                reason = "bad entry on line " + (i + 1).ToString(CultureInfo.InvariantCulture);
                return false;
            }
            if (!values.TryAdd(key, value))
            {
                reason = "repeated key on line " + (i + 1).ToString(CultureInfo.InvariantCulture);
                return false;
            }
        }
        reason = "";
        return true;
    }

    private static bool TryParseEnd(string line, out int count)
    {
        count = 0;
        int tab = line.IndexOf('\t');
        return tab == EndTag.Length
            && line.AsSpan(0, tab).SequenceEqual(EndTag)
            && int.TryParse(line.AsSpan(tab + 1), NumberStyles.None, CultureInfo.InvariantCulture, out count);
    }

    private static bool TryParseEntry(string line, out string key, out PreferenceValue value)
    {
        key = "";
        value = default;
        var parts = line.Split('\t');
        if (parts.Length != 3 || !TryUnescape(parts[1], out key)) return false;
        switch (parts[0])
        {
            case "int":
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
                value = PreferenceValue.OfInt(i);
                return true;
            case "float":
                if (!TryParseFloat(parts[2], out float f)) return false;
                value = PreferenceValue.OfFloat(f);
                return true;
            case "string":
                if (!TryUnescape(parts[2], out var s)) return false;
                value = PreferenceValue.OfString(s);
                return true;
            default:
                return false;
        }
    }

    // "R" gives the shortest text that parses back to the same bits, -0 and infinities included;
    // only NaN loses its payload that way, so NaN is written as its bit pattern.
    private static string FormatFloat(float f) =>
        float.IsNaN(f)
            ? "0x" + BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture)
            : f.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryParseFloat(string s, out float f)
    {
        if (s.StartsWith("0x", StringComparison.Ordinal))
        {
            bool ok = uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits);
            f = BitConverter.UInt32BitsToSingle(bits);
            return ok && s.Length == 10;
        }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    private static void AppendEscaped(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); continue;
                case '\t': sb.Append("\\t"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[i + 1]);
                i++;
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029' || c == '\uFEFF')
            {
                // Control characters and lone surrogates would not survive UTF-8 or a text editor.
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
    }

    private static bool TryUnescape(string s, out string result)
    {
        result = s;
        if (s.IndexOf('\\') < 0) return true;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 5 > s.Length) return false;
                    if (!ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code)) return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}
