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
    // Trailers found unplayable and fetched once more in this process: a second failure stays evicted.
    readonly HashSet<string> _fetchedAgain = new();
    Func<bool>? _configured;
    Func<bool>? _slotFree;
    int _transfers;
    long _reserved;

    /// <summary>Downloads started and not yet ended, waiting for their turn included (for the log and for tests).</summary>
    public int downloadsRunning => _downloading.Count;
    /// <summary>Transfers on the wire now, trailers and icons: never more than the limit.</summary>
    public int transfersRunning => _transfers;
    /// <summary>The most transfers that ran at once in this process (for tests).</summary>
    public int mostTransfersAtOnce { get; private set; }

    protected override void Awake() => EnsureLoaded();

    internal void EnsureLoaded()
    {
        if (adInfo != null) return;
        // A download killed before its rename leaves its temporary; the lock is ours, so none is in use.
        AdCache.ClearLeftovers();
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
            if (!File.Exists(path) && !StoredFile.IsPlainFile(path))
            {
                Debug.LogWarning($"Dropped trailer {f[0]}: its file is gone");
                continue;
            }
            if (!StoredFile.IsPlainFile(path))
            {
                // A link, a FIFO or a folder planted in its place is never played; the entry goes, the thing stays.
                Debug.LogWarning($"Dropped trailer {f[0]}: its file is not a plain file");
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
        yield return new WaitUntil(() => downloadsRunning == 0 && (iconDownloader == null || iconDownloader.downloadsRunning == 0 && iconDownloader.decodesRunning == 0));
        Debug.Log($"{ReadyMessage}: {adInfo.Count} trailers and {iconDownloader?.adInfo.Count ?? 0} icons cached");
    }

    public void RequestVideo(string id, string video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        EnsureLoaded();
        if (adInfo.TryGetValue(id, out var known))
        {
            // The catalogue of this start is the truth: a link written at an earlier start may point at a server long gone.
            if (known.Item1.gameLink != gameLink || known.nameGame != nameGame)
            {
                adInfo[id] = ((known.Item1.videoPath, gameLink), nameGame);
                SaveIndex();
                Debug.Log($"Trailer {id} takes the catalogue's link {gameLink}");
            }
            iconDownloader?.TakeButton(id, buttonType);
            Debug.Log("video " + id + " ya fue descargado");
            // Its icon was lost (never arrived, or would not decode): only the icon is fetched.
            if (iconDownloader != null && !iconDownloader.adInfo.ContainsKey(id) && _downloading.Add(id))
                StartRoutine(Fetch(id, null, gameLink, iconLink, buttonType, nameGame));
            return;
        }
        if (!_downloading.Add(id)) return; // already on its way
        StartRoutine(Fetch(id, video, gameLink, iconLink, buttonType, nameGame));
    }

    /// <summary>Fetches an ad's icon and trailer, one after the other, once a transfer slot is free.</summary>
    IEnumerator Fetch(string id, string? video, string gameLink, string iconLink, string buttonType, string nameGame)
    {
        try
        {
            _slotFree ??= () => _transfers < OnlineLimits.DownloadsAtOnce;
            yield return new WaitUntil(_slotFree);
            _transfers++;
            mostTransfersAtOnce = Math.Max(mostTransfersAtOnce, _transfers);
            try
            {
                if (video != null)
                {
                    // When the room left cannot hold a whole trailer, the other downloads end first, so what they
                    // really took is known before this one is given the rest.
                    while (_reserved > 0 && Free() < OnlineLimits.Video.maxBytes) yield return null;
                    long room = Reserve(id, OnlineLimits.Video.maxBytes);
                    if (room == 0) yield break;
                    var info = new RequestServerInfo();
                    try
                    {
                        string path = AdCache.FilePath(id, AdCache.VideoExtension);
                        yield return info.DownloadFromWeb(video, OnlineLimits.Video with { maxBytes = room }, path, AdCache.CheckVideo);
                        if (info.success) Listed(id, path, gameLink, nameGame);
                    }
                    finally
                    {
                        _reserved -= room;
                    }
                    if (!info.success)
                    {
                        Debug.LogWarning($"Could not cache video {id}: {info.error}");
                        Debug.LogError("No se pudo obtener el video");
                        yield break;
                    }
                }
                // The icon only for a trailer that is kept.
                if (iconDownloader != null && !iconDownloader.adInfo.ContainsKey(id))
                {
                    while (_reserved > 0 && Free() < OnlineLimits.Icon.maxBytes) yield return null;
                    long iconRoom = Reserve(id, OnlineLimits.Icon.maxBytes);
                    try
                    {
                        if (iconRoom > 0) yield return iconDownloader.Download(id, iconLink, buttonType, OnlineLimits.Icon with { maxBytes = iconRoom });
                    }
                    finally
                    {
                        _reserved -= iconRoom;
                    }
                }
            }
            finally
            {
                _transfers--;
            }
        }
        finally
        {
            _downloading.Remove(id);
        }
    }

    /// <summary>What the cache may still take for one download of at most <paramref name="cap"/> bytes; 0, logged, when it is full.</summary>
    long Reserve(string id, long cap)
    {
        long room = Math.Min(cap, Free());
        long used = OnlineLimits.CachedBytes - Free();
        // Below a small icon's size nothing worth having fits.
        if (room < 4096)
        {
            Debug.LogWarning($"Not caching {id}: the trailers and icons hold {used} bytes of the {OnlineLimits.CachedBytes} allowed");
            return 0;
        }
        _reserved += room;
        return room;
    }

    /// <summary>The cache's bytes not yet taken by its files or promised to a running download.</summary>
    long Free()
    {
        long used = _reserved;
        foreach (var entry in adInfo.Values) used += AdCache.SizeOf(entry.Item1.videoPath);
        if (iconDownloader != null)
            foreach (var entry in iconDownloader.adInfo.Values) used += AdCache.SizeOf(entry.iconPath);
        return OnlineLimits.CachedBytes - used;
    }

    void Listed(string id, string path, string gameLink, string nameGame)
    {
        adInfo[id] = ((path, gameLink), nameGame);
        if (!_order.Contains(id)) _order.Add(id);
        SaveIndex();
        Debug.Log("video " + id + " descargado");
    }

    /// <summary>
    /// A cached trailer that would not play: its files and entries go, and while the catalogue still lists it, it is
    /// fetched again once in this process (a second failure leaves it out until the next start).
    /// </summary>
    public void Unplayable(string id, string why)
    {
        if (!adInfo.ContainsKey(id)) return;
        Debug.LogWarning($"Trailer {id} does not play ({LogText.Escape(why)}): evicted");
        DeleteAd(id);
        if (RequestAdInfo.instance is { } info && info.TryGetRow(id, out var f) && _fetchedAgain.Add(id))
            RequestVideo(id, f[1], f[2], f[3], f[4], f[5]);
    }

    public int videoCount => adInfo?.Count ?? 0;
    public int iconCount => iconDownloader?.adInfo?.Count ?? 0;

    // The player asks only when both counts are above zero, so the record is never empty here.
    void IAdCatalogue.Unplayable(string id, string why) => Unplayable(id, why);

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
