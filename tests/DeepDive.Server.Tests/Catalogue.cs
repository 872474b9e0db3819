namespace DeepDive.Server.Tests;

/// <summary>The catalogue file read the plain way: lines at LF, CR LF or CR, fields at every comma.</summary>
internal static class Catalogue
{
    public const string Tag = "DeepDive";

    public static string[][] Rows(string csv) =>
        [.. csv.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(','))];

    public static string[][] Trailers(string csv) => [.. Rows(csv).Where(r => r.Length >= 2 && r[1].Contains("TRAILER", StringComparison.Ordinal))];

    public static string Setting(string csv, string key) =>
        Rows(csv).Single(r => r.Length >= 2 && r[0] == Tag + key && !r[1].Contains("TRAILER", StringComparison.Ordinal))[1];
}
