using DeepDive.Platform.Net;

namespace DeepDive.Services;

/// <summary>How long each kind of request may take and how large its answer may be: no request waits forever.</summary>
public static class OnlineLimits
{
    public static readonly HttpLimits DefaultProbe = HttpLimits.Seconds(10, 0);
    /// <summary>The remote table is a few kilobytes; a quarter megabyte is far beyond any real one.</summary>
    public static readonly HttpLimits DefaultConfiguration = HttpLimits.Seconds(15, 256 * 1024);
    /// <summary>A trailer of 40 s at 640×360 is a few megabytes.</summary>
    public static readonly HttpLimits DefaultVideo = HttpLimits.Seconds(120, 32L * 1024 * 1024);
    public static readonly HttpLimits DefaultIcon = HttpLimits.Seconds(20, 2 * 1024 * 1024);

    /// <summary>Trailer rows taken from one catalogue; the maker lists a handful, the rest is refused.</summary>
    public const int DefaultCatalogueRows = 24;
    /// <summary>Bytes of trailers and icons kept in the data folder, all together.</summary>
    public const long DefaultCachedBytes = 160L * 1024 * 1024;
    /// <summary>Downloads running at once; the others wait their turn.</summary>
    public const int DefaultDownloadsAtOnce = 2;

    // Tests shorten them; a fresh process has the defaults.
    public static HttpLimits Probe = DefaultProbe;
    public static HttpLimits Configuration = DefaultConfiguration;
    public static HttpLimits Video = DefaultVideo;
    public static HttpLimits Icon = DefaultIcon;
    public static int CatalogueRows = DefaultCatalogueRows;
    public static long CachedBytes = DefaultCachedBytes;
    public static int DownloadsAtOnce = DefaultDownloadsAtOnce;

    internal static void ResetStatics()
    {
        Probe = DefaultProbe;
        Configuration = DefaultConfiguration;
        Video = DefaultVideo;
        Icon = DefaultIcon;
        CatalogueRows = DefaultCatalogueRows;
        CachedBytes = DefaultCachedBytes;
        DownloadsAtOnce = DefaultDownloadsAtOnce;
    }
}
