/*
 * Keeps the in-house ads' icons on disk and turns them into sprites on demand. RequestMyAds calls
 * RequestIcon as a trailer download starts; the bytes then pass through RequestIconFromWeb to
 * SaveIcon, which writes the file before the index. On the next run CheckDownloadedIcons rebuilds
 * the same state from that index. The dictionary and the order list must hold the same ids,
 * because SaveIndex looks up each listed id in the dictionary.
 */
using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Services;
using System.Numerics;

namespace DeepDive.Ads;

/// <summary>The cached icons of the in-house ads and their button texts, kept in files and in the "ICON" index.</summary>
public sealed class RequestMyIcons : Behaviour
{
    /// <summary>
    /// Null until EnsureLoaded has run; that null is what marks the index as not yet read.
    /// </summary>
    public Dictionary<string, (string iconPath, string buttonType)> adInfo = null!;

    // The index order: entry n of the "ICON" keys is the n-th id here.
    readonly List<string> _order = new();
    /// <summary>
    /// Ids with a download under way, so a repeated request starts no second one; RequestMyAds
    /// waits for this to empty before it logs that the ads are ready.
    /// </summary>
    readonly HashSet<string> _downloading = new();
    /// <summary>
    /// Sprites already decoded by LoadIcon; an entry must go whenever its file is replaced or
    /// deleted.
    /// </summary>
    readonly Dictionary<string, Sprite> _decoded = new();

    /// <summary>Downloads started and not yet ended.</summary>
    public int downloadsRunning => _downloading.Count;

    protected override void Awake() => EnsureLoaded();

    internal void EnsureLoaded()
    {
        if (adInfo != null) return;
        // Assigned before the index is read, since CheckDownloadedIcons looks into it and fills
        // it.
        adInfo = new();
        CheckDownloadedIcons();
    }

    /// <summary>Reads the index back; entries that are damaged, unsafe or whose file vanished are dropped.</summary>
    public void CheckDownloadedIcons()
    {
        var stored = AdCache.ReadIndex(StoredKeys.Icon);
        foreach (var value in stored)
        {
            var f = AdCache.SplitEntry(value, tail: 1);
            // Of two entries with the same id, the first is kept.
            if (f == null || !AdCache.IsSafeId(f[0]) || adInfo.ContainsKey(f[0]))
            {
                Debug.LogWarning($"Dropped a damaged icon entry \"{value}\"");
                continue;
            }
            // The path is rebuilt from the id; the one stored in f[1] is not used.
            string path = AdCache.FilePath(f[0], AdCache.IconExtension);
            if (!File.Exists(path))
            {
                Debug.LogWarning($"Dropped icon {f[0]}: its file is gone");
                continue;
            }
            adInfo[f[0]] = (path, f[2]);
            _order.Add(f[0]);
        }
        // Each accepted entry adds one id, so the counts differ only after a drop: with 5 stored
        // and 1 file gone, 4 remain and the index is rewritten without a gap.
        if (_order.Count != stored.Count) SaveIndex();
        if (_order.Count > 0) Debug.Log($"{_order.Count} icons cached");
    }

    public void RequestIcon(string id, string icon, string buttonType)
    {
        EnsureLoaded();
        if (adInfo.ContainsKey(id))
        {
            Debug.Log("icono " + id + " ya descargado");
            return;
        }
        if (!_downloading.Add(id)) return; // already on its way
        StartRoutine(RequestIconFromWeb(id, icon, buttonType));
    }

    public IEnumerator RequestIconFromWeb(string id, string icon, string buttonType)
    {
        try
        {
            var info = new RequestServerInfo();
            yield return info.RequestInfoFromWeb(icon, OnlineLimits.Icon);
            if (info.success) SaveIcon(id, info.data!, buttonType);
            else Debug.LogError("Error al obtener el icono");
        }
        finally
        {
            // Runs after a failed or refused download too, so the id can be requested again.
            _downloading.Remove(id);
        }
    }

    public void SaveIcon(string id, byte[] data, string buttonType)
    {
        if (!AdCache.IsSafeId(id)) return;
        if (!AdCache.LooksLikeImage(data))
        {
            Debug.LogWarning($"Refused icon {id}: {data.Length} bytes that are neither PNG nor JPEG");
            return;
        }
        string path = AdCache.FilePath(id, AdCache.IconExtension);
        // A failed write returns here, leaving the entry and the index as they were.
        if (!AdCache.WriteWhole(path, data)) return;
        // Without this, LoadIcon would go on returning the sprite of the replaced file.
        _decoded.Remove(id);
        adInfo[id] = (path, buttonType);
        if (!_order.Contains(id)) _order.Add(id);
        SaveIndex();
        Debug.Log("icono " + id + " descargado");
    }

    /// <summary>The icon as a sprite centred on its pivot, 100 pixels per unit; absent when it is not cached or not readable.</summary>
    public Sprite? LoadIcon(string id)
    {
        EnsureLoaded();
        if (!adInfo.TryGetValue(id, out var entry))
        {
            Debug.LogError("No se encontró el icono del anuncio");
            return null;
        }
        if (_decoded.TryGetValue(id, out var known)) return known;
        PixelImage? image = null;
        try
        {
            var bytes = File.ReadAllBytes(entry.iconPath);
            // With no decoder set the image stays null and is reported below as undecodable.
            image = ImageDecoding.decode?.Invoke(bytes);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not read icon {id}: {e.Message}");
        }
        // A failure is not remembered, so the next call reads the file again.
        if (image == null)
        {
            Debug.LogWarning($"Icon {id} could not be decoded");
            return null;
        }
        var sprite = new Sprite(new Texture2D(image, "ad-icon/" + id), new RectInt(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f, id);
        _decoded[id] = sprite;
        return sprite;
    }

    public void DeleteIcon(string id)
    {
        EnsureLoaded();
        // RequestMyAds also calls this for trailers that have no icon, which ends here.
        if (!adInfo.TryGetValue(id, out var entry)) return;
        AdCache.TryDelete(entry.iconPath);
        adInfo.Remove(id);
        _decoded.Remove(id);
        _order.Remove(id);
        SaveIndex();
        Debug.Log($"Icon {id} deleted");
    }

    /// <summary>
    /// Searches the stored keys from 0 and stops at the first missing one, so it relies on an index
    /// without gaps; -1 means not found.
    /// </summary>
    public int GetIconIndex(string id)
    {
        for (int n = 0; Prefs.HasKey(StoredKeys.Icon + n); n++)
            if (Prefs.GetString(StoredKeys.Icon + n).Split(',')[0] == id) return n;
        return -1;
    }

    void SaveIndex()
    {
        var values = new List<string>(_order.Count);
        foreach (var id in _order)
        {
            var (path, buttonType) = adInfo[id];
            values.Add(string.Join(",", id, path, buttonType));
        }
        AdCache.WriteIndex(StoredKeys.Icon, values);
    }
}
