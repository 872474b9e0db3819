namespace DeepDive.Server;

/// <summary>Which names from a request may become part of a file path.</summary>
internal static class SafeNames
{
    /// <summary>Letters, digits, '-' and '_' only.</summary>
    public static bool IsFileName(string s)
    {
        if (s.Length is 0 or > 100) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>Dot-separated safe names, like "com.tidewater.deepdive": no empty part, so never "..".</summary>
    public static bool IsAppId(string s)
    {
        if (s.Length is 0 or > 200) return false;
        foreach (var part in s.Split('.'))
            if (!IsFileName(part)) return false;
        return true;
    }
}
