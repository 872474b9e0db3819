using System.Collections;
using System.Text;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Services;

namespace DeepDive.Ads;

/// <summary>The remote configuration: downloads "/Data/AdData.csv" once per process, keeps this game's settings and hands the catalogue to the trailer cache.</summary>
public sealed class RequestAdInfo : Behaviour, IAdConfig
{
    public const string TrailerMark = "TRAILER";
    const int CatalogueFields = 6;

    public static RequestAdInfo? instance;

    public readonly Dictionary<string, string> adInfo = new();
    public readonly List<string> adKeys = new();
    public bool initialized;
    public RequestMyAds? adsDownloader;
    /// <summary>This game's tag in the shared file; never empty.</summary>
    public string GameTag = "DeepDive";

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
        Objects.KeepOnLoad(gameObject);
        StartRoutine(RequestBasicInfo());
    }

    public bool RequestValue(string key, ref string result)
    {
        if (!initialized || !adInfo.TryGetValue(key, out var value)) return false;
        result = value;
        return true;
    }

    public bool HasAdKey(string key) => initialized && adKeys.Contains(key);

    IEnumerator RequestBasicInfo()
    {
        // No retry: a failed download leaves the process without remote settings, as a phone without signal would be.
        var info = new RequestServerInfo();
        yield return info.RequestInfoFromWeb(MakerSite.Url(MakerSite.ConfigurationPath), OnlineLimits.Configuration);
        if (!info.success)
        {
            Debug.LogError("Failed to get info");
            yield break;
        }
        Read(Encoding.UTF8.GetString(info.data!));
        initialized = true;
    }

    /// <summary>Reads the table line by line; a damaged line is refused on its own and the rest still counts.</summary>
    internal void Read(string text)
    {
        // A byte-order mark would otherwise become part of the first key.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        int lineNumber = 0;
        foreach (var line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
        {
            lineNumber++;
            var fields = line.Split(',');
            if (fields.Length < 2) continue;
            if (fields[1].Contains(TrailerMark))
            {
                if (fields[0].Contains(GameTag)) continue; // this game's own trailer
                ReadCatalogueRow(lineNumber, fields);
            }
            else if (fields[0].Contains(GameTag))
            {
                string key = fields[0].Replace(GameTag, "");
                if (!adInfo.TryAdd(key, fields[1]))
                {
                    Debug.LogWarning($"Refused line {lineNumber}: {key} is set twice; the first value {adInfo[key]} stays");
                    continue;
                }
                Debug.Log("Added " + key + " with value " + fields[1]);
            }
        }
    }

    void ReadCatalogueRow(int lineNumber, string[] fields)
    {
        string id = fields[0];
        string? fault =
            fields.Length < CatalogueFields ? $"{fields.Length} fields of {CatalogueFields}"
            : !AdCache.IsSafeId(id) ? "the id is not a plain name (letters, digits, '-' and '_')"
            : !ExternalLinks.IsWebAddress(fields[1], out _) ? "the video address is not http or https"
            : !ExternalLinks.IsWebAddress(fields[2], out _) ? "the game link is not http or https"
            : !ExternalLinks.IsWebAddress(fields[3], out _) ? "the icon address is not http or https"
            : adKeys.Contains(id) ? "the id is listed twice"
            : null;
        if (fault != null)
        {
            Debug.LogWarning($"Refused catalogue line {lineNumber} (\"{Shorten(id)}\"): {fault}");
            return;
        }
        adsDownloader ??= GetComponent<RequestMyAds>();
        adsDownloader?.RequestVideo(id, fields[1], fields[2], fields[3], fields[4], fields[5]);
        adKeys.Add(id);
    }

    static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";

    internal static void ResetStatics() => instance = null;
}
