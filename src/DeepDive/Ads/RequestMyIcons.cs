using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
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
    readonly HashSet<string> _downloading = new();
    readonly Dictionary<string, Sprite> _decoded = new();
    // Decoded on the thread pool, never on the frame loop: the sprite is made from the pixels once they are there.
    readonly Dictionary<string, Task<PixelImage?>> _decoding = new();

    /// <summary>Downloads started and not yet ended.</summary>
    public int downloadsRunning => _downloading.Count;

    /// <summary>Icons still being decoded off the frame loop.</summary>
    public int decodesRunning
    {
        get
        {
            int n = 0;
            foreach (var task in _decoding.Values)
                if (!task.IsCompleted) n++;
            return n;
        }
    }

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
            if (f == null || !AdCache.IsSafeId(f[0]) || adInfo.ContainsKey(f[0]))
            {
                Debug.LogWarning($"Dropped a damaged icon entry \"{value}\"");
                continue;
            }
            string path = AdCache.FilePath(f[0], AdCache.IconExtension);
            if (!StoredFile.IsPlainFile(path))
            {
                Debug.LogWarning(File.Exists(path) ? $"Dropped icon {f[0]}: its file is not a plain file" : $"Dropped icon {f[0]}: its file is gone");
                continue;
            }
            adInfo[f[0]] = (path, f[2]);
            _order.Add(f[0]);
            BeginDecode(f[0], path);
        }
        if (_order.Count != stored.Count) SaveIndex();
        if (_order.Count > 0) Debug.Log($"{_order.Count} icons cached");
    }

    /// <summary>Downloads an icon straight into its file within <paramref name="limits"/>; kept only when it is a picture that decodes.</summary>
    public IEnumerator Download(string id, string icon, string buttonType, HttpLimits limits)
    {
        EnsureLoaded();
        if (!AdCache.IsSafeId(id) || adInfo.ContainsKey(id) || !_downloading.Add(id)) yield break;
        try
        {
            var info = new RequestServerInfo();
            string path = AdCache.FilePath(id, AdCache.IconExtension);
            yield return info.DownloadFromWeb(icon, limits, path, AdCache.CheckIcon);
            if (!info.success)
            {
                Debug.LogWarning($"Could not cache icon {id}: {info.error}");
                Debug.LogError("Error al obtener el icono");
                yield break;
            }
            _decoded.Remove(id);
            adInfo[id] = (path, buttonType);
            if (!_order.Contains(id)) _order.Add(id);
            SaveIndex();
            BeginDecode(id, path);
            Debug.Log("icono " + id + " descargado");
        }
        finally
        {
            _downloading.Remove(id);
        }
    }

    /// <summary>The catalogue's current button text for a cached icon.</summary>
    public void TakeButton(string id, string buttonType)
    {
        if (!adInfo.TryGetValue(id, out var entry) || entry.buttonType == buttonType) return;
        adInfo[id] = (entry.iconPath, buttonType);
        SaveIndex();
    }

    void BeginDecode(string id, string path)
    {
        var decode = ImageDecoding.decode;
        if (decode == null) return;
        _decoding[id] = Task.Run(() => DecodeFile(path, decode));
    }

    static PixelImage? DecodeFile(string path, Func<byte[], PixelImage?> decode)
    {
        // A plain file only, read within an icon's cap; the header's size is checked before any pixel is made.
        var read = StoredFile.Read(path, (int)OnlineLimits.DefaultIcon.maxBytes);
        if (read.Status != StoredFileStatus.Read || ImageHeader.Problem(read.Bytes) != null) return null;
        try { return decode(read.Bytes); }
        catch (Exception) { return null; }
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
        if (!_decoding.TryGetValue(id, out var task))
        {
            BeginDecode(id, entry.iconPath);
            if (!_decoding.ContainsKey(id)) Debug.LogWarning($"Icon {id} could not be decoded");
            return null;
        }
        if (!task.IsCompleted)
        {
            // The ad goes on with the plain button; the icon is there for the next one.
            Debug.Log($"Icon {id} is still being decoded");
            return null;
        }
        _decoding.Remove(id);
        var image = task.Result;
        if (image == null)
        {
            // Not a picture that decodes: it goes, and the next catalogue fetches it again.
            Debug.LogWarning($"Icon {id} could not be decoded: evicted");
            DeleteIcon(id);
            return null;
        }
        var sprite = new Sprite(new Texture2D(image, "ad-icon/" + id), new RectInt(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f, id);
        _decoded[id] = sprite;
        return sprite;
    }

    public void DeleteIcon(string id)
    {
        EnsureLoaded();
        if (!adInfo.TryGetValue(id, out var entry)) return;
        AdCache.TryDelete(entry.iconPath);
        adInfo.Remove(id);
        _decoded.Remove(id);
        _decoding.Remove(id);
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
