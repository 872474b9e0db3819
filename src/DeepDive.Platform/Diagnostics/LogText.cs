using System.Globalization;
using System.Text;

namespace DeepDive.Platform.Diagnostics;

/// <summary>Makes text taken from files or the network safe inside a log line: it can never start a line of its own.</summary>
public static class LogText
{
    public static string Escape(string? value)
    {
        if (value == null) return "";
        int i = 0;
        while (i < value.Length && !NeedsEscape(value[i])) i++;
        if (i == value.Length) return value;
        var sb = new StringBuilder(value.Length + 8);
        sb.Append(value, 0, i);
        for (; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    // Line and paragraph separators and other controls (terminal escapes) too; a tab is harmless.
    static bool NeedsEscape(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085');
}
