using System.Globalization;

namespace DeepDive.Flow;

/// <summary>Small whole numbers as text without allocating each time (0..999 are cached).</summary>
public static class Digits
{
    static readonly string[] Cache = BuildCache();

    static string[] BuildCache()
    {
        var c = new string[1000];
        for (int i = 0; i < c.Length; i++) c[i] = i.ToString(CultureInfo.InvariantCulture);
        return c;
    }

    public static string Of(int n) => (uint)n < (uint)Cache.Length ? Cache[n] : n.ToString(CultureInfo.InvariantCulture);
}
