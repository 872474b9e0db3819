/*
 * Fills the server address into a catalogue template and, separately, raises the version settings
 * in a catalogue. BumpVersions cuts the text into lines, passes each through BumpLine and copies
 * the original line breaks back between them.
 */
using System.Globalization;
using System.Text;
using DeepDive.Site.Contract;

namespace DeepDive.Server;

/// <summary>Turns the content's catalogue template into the file a client downloads.</summary>
internal static class CatalogueText
{
    public static string Render(string template, string serverAddress) => template.Replace(CatalogueFormat.ServerToken, serverAddress, StringComparison.Ordinal);

    /// <summary>Raises every whole-number "…CurrentVer" setting by one, leaving every other byte of the file alone.</summary>
    public static string BumpVersions(string csv)
    {
        var sb = new StringBuilder(csv.Length + 16);
        int start = 0;
        while (start < csv.Length)
        {
            int end = csv.IndexOfAny(['\r', '\n'], start);
            if (end < 0) end = csv.Length;
            sb.Append(BumpLine(csv.AsSpan(start, end - start)));
            int next = end;
            // A CR LF pair is one break of two characters, a lone CR or LF is one; at the end of
            // the text nothing is added.
            if (next < csv.Length) next += csv[next] == '\r' && next + 1 < csv.Length && csv[next + 1] == '\n' ? 2 : 1;
            sb.Append(csv, end, next - end);
            start = next;
        }
        return sb.ToString();
    }

    private static string BumpLine(ReadOnlySpan<char> line)
    {
        var fields = line.ToString().Split(',');
        if (fields.Length < 2 || fields[1].Contains(CatalogueFormat.TrailerMark, StringComparison.Ordinal)) return line.ToString();
        if (!fields[0].EndsWith(CatalogueFormat.CurrentVersion, StringComparison.Ordinal)) return line.ToString();
        // NumberStyles.None takes digits only, so a sign, space or decimal point leaves the line
        // as it was; int.MaxValue is skipped because adding one would overflow.
        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v == int.MaxValue) return line.ToString();
        fields[1] = (v + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join(',', fields);
    }
}
