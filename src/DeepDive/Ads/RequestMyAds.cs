using System.Collections;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Ads;

/// <summary>The cached trailers of the in-house ads: downloaded as the remote table lists them, kept in files and in the "TRAILER" index, pruned when they leave the server.</summary>
public sealed class RequestMyAds : Behaviour, IAdCatalogue
{
    /// <summary>Logged once the remote table's downloads have all ended, each kept or refused.</summary>
    public const string ReadyMessage = "In-house ads ready";

    public Dictionary<string, ((string videoPath, string gameLink), string nameGame)> adInfo = null!;
    public RequestMyIcons? iconDownloader;

    // The index order: entry n of the "TRAILER" keys is the n-th id here.
    readonly List<string> _order = new();
    readonly HashSet<string> _downloading = new();
    Func<bool>? _configured;

    /// <summary>Downloads started and not yet ended (for the log and for tests).</summary>
    public int downloadsRunning => _downloading.Count;

    protected override void Awake() => EnsureLoaded();

    internal void EnsureLoaded()
    {
        if (adInfo != null) return;
        iconDownloader ??= GetComponent<RequestMyIcons>();
        iconDownloader?.EnsureLoaded();
        adInfo = new();
        CheckDownloadedVideos();
    }

    protected override void Start() => StartRoutine(Cleanup());

    /// <summary>Reads the index back; entries that are damaged, unsafe or whose file vanished are dropped.</summary>
    public void CheckDownloadedVideos()
    {
        var stored = AdCache.ReadIndex(StoredKeys.Trailer);
        foreach (var value in stored)
        {
            var f = AdCache.SplitEntry(value, tail: 2);
            if (f == null || !AdCache.IsSafeId(f[0]) || adInfo.ContainsKey(f[0]))
            {
                Debug.LogWarning($"Dropped a damaged trailer entry \"{value}\"");
                continue;
            }
            // The file is looked for in the data folder, whatever path was stored: nothing outside it is read or deleted.
            string path = AdCache.FilePath(f[0], AdCache.VideoExtension);
            if (!File.Exists(path))
            {
                Debug.LogWarning($"Dropped trailer {f[0]}: its file is gone");
                continue;
            }
            adInfo[f[0]] = ((path, f[2]), f[3]);
            _order.Add(f[0]);
        }
        if (_order.Count != stored.Count) SaveIndex();
        if (_order.Count > 0) Debug.Log($"{_order.Count} trailers cached: {string.Join(", ", _order)}");
    }

    /// <summary>Once the remote table is read: what the server no longer offers is deleted, trailers and icons alike.</summary>
    IEnumerator Cleanup()
    {
        _configured ??= static () => RequestAdInfo.instance is { initialized: true };
        yield return new WaitUntil(_configured);
        yield return null;
        var info = RequestAdInfo.instance!;
        foreach (var id in new List<string>(adInfo.Keys))
        {
            if (info.HasAdKey(id)) continue;
            Debug.Log("Ad " + id + " no longer exists on server, deleting local data...");
            DeleteAd(id);
        }
        // An icon whose trailer never arrived has no trailer entry to take it along.
        if (iconDownloader != null)
            foreach (var id in new List<string>(iconDownloader.adInfo.Keys))
                if (!info.HasAdKey(id))
                {
                    Debug.Log($"Icon {id} no longer exists on server, deleting it");
                    iconDownloader.DeleteIcon(id);
                }
        yield return new WaitUntil(() => downloadsRunning == 0 && (iconDownloader == null || iconDownloader.downloadsRunning == 0));
        Debug.Log($"{ReadyMessage}: {adInfo.Count} trailers and {iconDownloader?.adInfo.Count ?? 0} icons cached");
    }

    public void RequestVideo(string id, string video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        EnsureLoaded();
        if (adInfo.ContainsKey(id))
        {
            Debug.Log("video " + id + " ya fue descargado");
            return;
        }
        if (!_downloading.Add(id)) return; // already on its way
        StartRoutine(RequestVideoFromWeb(id, video, gameLink, iconLink, buttonType, nameGame));
    }

    public IEnumerator RequestVideoFromWeb(string id, string video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        try
        {
            iconDownloader?.RequestIcon(id, iconLink, buttonType);
            var info = new RequestServerInfo();
            yield return info.RequestInfoFromWeb(video, OnlineLimits.Video);
            if (info.success) SaveVideo(id, info.data!, gameLink, nameGame);
            else Debug.LogError("No se pudo obtener el video");
        }
        finally
        {
            _downloading.Remove(id);
        }
    }

    public void SaveVideo(string id, byte[] data, string gameLink, string nameGame)
    {
        if (!AdCache.IsSafeId(id)) return;
        if (!AdCache.LooksLikeMp4(data))
        {
            Debug.LogWarning($"Refused video {id}: {data.Length} bytes that are not an mp4 file");
            return;
        }
        string path = AdCache.FilePath(id, AdCache.VideoExtension);
        if (!AdCache.WriteWhole(path, data)) return;
        adInfo[id] = ((path, gameLink), nameGame);
        if (!_order.Contains(id)) _order.Add(id);
        SaveIndex();
        Debug.Log("video " + id + " descargado");
    }

    public int videoCount => adInfo?.Count ?? 0;
    public int iconCount => iconDownloader?.adInfo?.Count ?? 0;

    // The player asks only when both counts are above zero, so the record is never empty here.
    InHouseAd IAdCatalogue.LoadRandomAd()
    {
        var ad = LoadRandomAd();
        return new InHouseAd(ad.id ?? "", ad.videoPath ?? "", ad.gameLink ?? "", ad.icon, ad.buttonType ?? "", ad.nameGame ?? "");
    }

    public AdInformation LoadRandomAd()
    {
        EnsureLoaded();
        if (adInfo.Count == 0)
        {
            Debug.LogError("No se encontraron anuncios");
            return AdInformation.Empty;
        }
        return LoadAd(GetRandomID());
    }

    public string GetRandomID()
    {
        int i = Rng.Range(0, adInfo.Count);
        foreach (var id in adInfo.Keys)
            if (i-- == 0) return id;
        return "";
    }

    public AdInformation LoadAd(string id)
    {
        EnsureLoaded();
        if (!adInfo.ContainsKey(id))
        {
            Debug.LogError("Anuncio " + id + " no encontrado");
            return AdInformation.Empty;
        }
        string id2 = CheckAdLanguage(id);
        var ((videoPath, gameLink), nameGame) = adInfo[id2];
        var icon = iconDownloader?.LoadIcon(id2);
        // Without a cached icon the ad still plays, with the plain download button.
        string buttonType = iconDownloader != null && iconDownloader.adInfo.TryGetValue(id2, out var i) ? i.buttonType : LocalizationKeys.DOWNLOAD;
        return new AdInformation(id2, videoPath, gameLink, icon, buttonType, nameGame);
    }

    /// <summary>
    /// The variant of <paramref name="id"/> in the player's language; failing that, another cached ad that
    /// suits the language; failing that, <paramref name="id"/> itself, so the choice always ends.
    /// </summary>
    public string CheckAdLanguage(string id)
    {
        if (Suits(id, out var answer)) return answer;
        var fitting = new List<string>();
        foreach (var other in adInfo.Keys)
            if (Suits(other, out var a)) fitting.Add(a);
        return fitting.Count == 0 ? id : fitting[Rng.Range(0, fitting.Count)];
    }

    bool Suits(string id, out string answer)
    {
        var lang = LocalizationSystem.GetCurrentLang();
        string? candidate = null;
        const string en = CatalogueFormat.EnglishMark, es = CatalogueFormat.SpanishMark;
        if (lang == Language.SPANISH && id.Contains(en)) candidate = id.Replace(en, es);
        else if (lang == Language.ENGLISH && id.Contains(es)) candidate = id.Replace(es, en);
        answer = candidate ?? id;
        return candidate == null || adInfo.ContainsKey(candidate);
    }

    public void DeleteAd(string id)
    {
        EnsureLoaded();
        if (!adInfo.TryGetValue(id, out var entry)) return;
        AdCache.TryDelete(entry.Item1.videoPath);
        iconDownloader?.DeleteIcon(id);
        adInfo.Remove(id);
        _order.Remove(id);
        // The whole index is written back, so deleting any entry leaves no gap.
        SaveIndex();
        Debug.Log($"Trailer {id} deleted");
    }

    public int GetAdIndex(string id)
    {
        for (int n = 0; Prefs.HasKey(StoredKeys.Trailer + n); n++)
            if (Prefs.GetString(StoredKeys.Trailer + n).Split(',')[0] == id) return n;
        return -1;
    }

    void SaveIndex()
    {
        var values = new List<string>(_order.Count);
        foreach (var id in _order)
        {
            var ((path, gameLink), nameGame) = adInfo[id];
            values.Add(string.Join(",", id, path, gameLink, nameGame));
        }
        AdCache.WriteIndex(StoredKeys.Trailer, values);
    }
}
