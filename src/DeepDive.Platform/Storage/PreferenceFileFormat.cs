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
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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

    /// <summary>
    /// Fills <paramref name="into"/> with every entry that still reads, whatever else is wrong with the file:
    /// a damaged line costs that line only. A line left without its newline may have been cut short and is not
    /// trusted, unless it is the end line. The report says what was wrong; a clean file is exactly what
    /// <see cref="Write"/> makes of its own entries.
    /// </summary>
    public static PreferenceReadReport Read(byte[] bytes, PreferenceTable into)
    {
        var report = new PreferenceReadReport();
        var values = into.Values;
        var span = bytes.AsSpan();
        int pos = 0;
        if (span.StartsWith(Utf8Bom))
        {
            report.problems.Add("byte-order mark");
            pos = Utf8Bom.Length;
        }
        int line = 0, endLine = 0, endCount = -1, kept = 0;
        bool carriageReturns = false;
        while (pos < span.Length)
        {
            line++;
            int nl = span[pos..].IndexOf((byte)'\n');
            bool terminated = nl >= 0;
            var raw = terminated ? span.Slice(pos, nl) : span[pos..];
            pos = terminated ? pos + nl + 1 : span.Length;
            if (raw.Length > 0 && raw[^1] == (byte)'\r')
            {
                carriageReturns = true;
                raw = raw[..^1];
            }
            string text;
            try
            {
                text = StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                report.Dropped(line, "not UTF-8 text");
                continue;
            }
            if (line == 1 && text == Header) continue;
            if (TryParseEnd(text, out int count))
            {
                if (endLine != 0) report.problems.Add("a second end line on line " + line.ToString(CultureInfo.InvariantCulture));
                endLine = line;
                endCount = count;
                if (!terminated) report.problems.Add("no newline after the end line");
                continue;
            }
            if (!terminated)
            {
                report.Dropped(line, "cut short");
                continue;
            }
            if (line == 1)
            {
                // A first line that is no entry is a header: ours of another version, or another program's.
                if (!TryParseEntry(text, out _, out _))
                {
                    report.problems.Add(text.StartsWith("deepdive-prefs\t", StringComparison.Ordinal) ? "unknown version" : "no header");
                    continue;
                }
                report.problems.Add("no header");
            }
            if (!TryParseEntry(text, out var key, out var value)) report.Dropped(line, "not an entry");
            else if (!values.TryAdd(key, value)) report.Dropped(line, "repeated key");
            else kept++;
        }
        if (line == 0) report.problems.Add("empty file");
        if (endLine == 0)
        {
            report.problems.Add("no end line");
            report.lostEntries = true;
        }
        else
        {
            if (endLine != line) report.problems.Add("lines after the end line");
            if (endCount != kept)
            {
                report.problems.Add("the end line counts " + endCount.ToString(CultureInfo.InvariantCulture) + " entries, "
                    + kept.ToString(CultureInfo.InvariantCulture) + " read");
                report.lostEntries |= endCount > kept;
            }
        }
        if (carriageReturns) report.problems.Add("carriage returns at line ends");
        // Anything that parsed yet is not what we write (a sign, a spacing, another order) was not left by us.
        if (!report.Damaged && !span.SequenceEqual(Write(into))) report.problems.Add("not in the written form");
        return report;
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
