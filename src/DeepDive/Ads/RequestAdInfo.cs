using System.Collections;
using System.Text;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Ads;

/// <summary>The remote configuration: downloads "/Data/AdData.csv" once per process, keeps this game's settings and hands the catalogue to the trailer cache.</summary>
public sealed class RequestAdInfo : Behaviour, IAdConfig
{
    const int CatalogueFields = 6;

    public static RequestAdInfo? instance;

    public readonly Dictionary<string, string> adInfo = new();
    public readonly List<string> adKeys = new();
    // The trailer rows as this start's catalogue gave them, by id.
    readonly Dictionary<string, string[]> _rows = new();
    public bool initialized;
    /// <summary>The download ended, read or failed: no more rows will come in this process.</summary>
    public bool readEnded;
    public RequestMyAds? adsDownloader;
    /// <summary>This game's tag in the shared file; never empty.</summary>
    public string GameTag = CatalogueFormat.GameTag;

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

    /// <summary>The catalogue's row for a trailer: id, video, game link, icon, button, name.</summary>
    public bool TryGetRow(string id, out string[] fields) => _rows.TryGetValue(id, out fields!);

    IEnumerator RequestBasicInfo()
    {
        // No retry: a failed download leaves the process without remote settings, as a phone without signal would be.
        var info = new RequestServerInfo();
        yield return info.RequestInfoFromWeb(MakerSite.Url(SitePaths.Configuration), OnlineLimits.Configuration);
        readEnded = true;
        if (!info.success)
        {
            // Offline by choice is no fault: nothing was asked of any server.
            if (Http.client is OfflineHttpClient) Debug.Log("Offline: no remote settings");
            else Debug.LogError("Failed to get info");
            yield break;
        }
        Read(Encoding.UTF8.GetString(info.data!));
        initialized = true;
    }

    /// <summary>
    /// Reads the table line by line; a damaged line is refused on its own and the rest still counts. A key or
    /// an id given twice takes its last line: a maker's later line mends an earlier one.
    /// </summary>
    internal void Read(string text)
    {
        // A byte-order mark would otherwise become part of the first key.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var rows = new Dictionary<string, string[]>();
        var order = new List<string>();
        int lineNumber = 0, beyond = 0;
        foreach (var line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
        {
            lineNumber++;
            var fields = line.Split(',');
            if (fields.Length < 2) continue;
            if (fields[1].Contains(CatalogueFormat.TrailerMark))
            {
                if (fields[0].Contains(GameTag)) continue; // this game's own trailer
                if (!IsCatalogueRow(lineNumber, fields)) continue;
                if (rows.ContainsKey(fields[0])) Debug.LogWarning($"Catalogue line {lineNumber} lists {fields[0]} again: it replaces the earlier line");
                else if (order.Count >= OnlineLimits.CatalogueRows)
                {
                    beyond++;
                    continue;
                }
                else order.Add(fields[0]);
                rows[fields[0]] = fields;
            }
            else if (fields[0].Contains(GameTag))
            {
                string key = fields[0].Replace(GameTag, "");
                if (adInfo.TryGetValue(key, out var earlier))
                    Debug.LogWarning($"Line {lineNumber} sets {key} again: {fields[1]} replaces {earlier}");
                adInfo[key] = fields[1];
                Debug.Log("Added " + key + " with value " + fields[1]);
            }
        }
        if (beyond > 0) Debug.LogWarning($"Refused {beyond} catalogue rows beyond the first {OnlineLimits.CatalogueRows}");
        adsDownloader ??= GetComponent<RequestMyAds>();
        foreach (var id in order)
        {
            var f = rows[id];
            _rows[id] = f;
            adsDownloader?.RequestVideo(id, f[1], f[2], f[3], f[4], f[5]);
            adKeys.Add(id);
        }
    }

    bool IsCatalogueRow(int lineNumber, string[] fields)
    {
        string id = fields[0];
        string? fault =
            fields.Length < CatalogueFields ? $"{fields.Length} fields of {CatalogueFields}"
            : !AdCache.IsSafeId(id) ? "the id is not a plain name (letters, digits, '-' and '_')"
            : !ExternalLinks.IsWebAddress(fields[1], out _) ? "the video address is not http or https"
            : !ExternalLinks.IsWebAddress(fields[2], out _) ? "the game link is not http or https"
            : !ExternalLinks.IsWebAddress(fields[3], out _) ? "the icon address is not http or https"
            : null;
        if (fault == null) return true;
        Debug.LogWarning($"Refused catalogue line {lineNumber} (\"{Shorten(id)}\"): {fault}");
        return false;
    }

    static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";

    internal static void ResetStatics() => instance = null;
}
