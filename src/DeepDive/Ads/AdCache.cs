using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Video;
using DeepDive.Services;

namespace DeepDive.Ads;

/// <summary>The checks and file work of the ad cache: what a downloaded file must be, and how it is kept.</summary>
public static class AdCache
{
    public const string VideoExtension = ".mp4";
    public const string IconExtension = ".png";
    const string PartialSuffix = ".part";
    const int MaxIdLength = 100;

    /// <summary>Ids become file names, so only letters, digits, '-' and '_' pass.</summary>
    public static bool IsSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>The cached file of an ad, always inside the data folder.</summary>
    public static string FilePath(string id, string extension) => Path.Combine(AppPaths.DataDir, id + extension);

    /// <summary>An ISO media file opens with its 'ftyp' box.</summary>
    public static bool LooksLikeMp4(byte[] data)
    {
        if (data.Length < 12) return false;
        uint size = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return data[4] == 'f' && data[5] == 't' && data[6] == 'y' && data[7] == 'p' && size >= 8 && size <= data.Length;
    }

    /// <summary>A PNG or JPEG signature: the two formats an icon may come in.</summary>
    public static bool LooksLikeImage(byte[] data)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.AsSpan().StartsWith(png)) return true;
        return data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
    }

    /// <summary>
    /// Whether a downloaded trailer (at <paramref name="path"/>, not yet under its name) is what it claims: an mp4
    /// box first, then the video backend's probe reads it to its end. Null when good, else why not.
    /// </summary>
    public static string? CheckVideo(string path)
    {
        var head = Head(path, 12);
        if (head == null || head[4] != 'f' || head[5] != 't' || head[6] != 'y' || head[7] != 'p') return "not an mp4 file";
        uint box = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
        if (box < 8 || box > SizeOf(path)) return "not an mp4 file";
        return VideoBackend.check?.Invoke(path) is { } problem ? "it does not play (" + LogText.Escape(problem) + ")" : null;
    }

    /// <summary>
    /// Whether a downloaded icon is a picture the game can show: a PNG or JPEG whose header claims no more than
    /// an icon's size, and that decodes. Null when good, else why not.
    /// </summary>
    public static string? CheckIcon(string path)
    {
        var read = StoredFile.Read(path, (int)Math.Min(int.MaxValue - 1, OnlineLimits.DefaultIcon.maxBytes));
        if (read.Status != StoredFileStatus.Read) return "unreadable: " + read.Reason;
        if (!LooksLikeImage(read.Bytes)) return "neither PNG nor JPEG";
        if (ImageHeader.Problem(read.Bytes) is { } problem) return problem;
        if (ImageDecoding.decode is { } decode && decode(read.Bytes) == null) return "it does not decode";
        return null;
    }

    static byte[]? Head(string path, int count)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[count];
            return f.ReadAtLeast(head, count, throwOnEndOfStream: false) == count ? head : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The size of a cached file; 0 when it is gone.</summary>
    public static long SizeOf(string path)
    {
        try { var info = new FileInfo(path); return info.Exists ? info.Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// Deletes what downloads killed before their rename left in the data folder: our writer's temporaries of
    /// trailers and icons, and the ".part" files of older versions. Links and FIFOs among them are removed as
    /// they are, never followed or opened; folders are left alone. Only for the holder of the folder's lock.
    /// </summary>
    public static int ClearLeftovers()
    {
        string[] entries;
        try
        {
            if (!Directory.Exists(AppPaths.DataDir)) return 0;
            entries = Directory.GetFileSystemEntries(AppPaths.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int removed = 0;
        foreach (var entry in entries)
        {
            string name = Path.GetFileName(entry);
            if (!IsLeftover(name)) continue;
            try
            {
                var info = new FileInfo(entry);
                if (info.LinkTarget == null && (info.Attributes & FileAttributes.Directory) != 0) continue;
                File.Delete(entry);
                removed++;
                Debug.Log($"Removed {LogText.Escape(name)}, left by a download that never ended");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Could not remove {LogText.Escape(name)}: {e.Message}");
            }
        }
        return removed;
    }

    static bool IsLeftover(string name)
    {
        foreach (var extension in new[] { VideoExtension, IconExtension })
        {
            int at = name.IndexOf(extension + ".", StringComparison.Ordinal);
            if (at <= 0 || !IsSafeId(name[..at])) continue;
            string target = name[..(at + extension.Length)];
            if (name == target + PartialSuffix || StoredFile.IsTemporaryOf(target, name)) return true;
        }
        return false;
    }

    public static void TryDelete(string path)
    {
        try
        {
            // A link is deleted itself, never what it points at.
            if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not delete {path}: {e.Message}");
        }
    }

    /// <summary>The values of "<paramref name="prefix"/>0", "1"… up to the first missing number.</summary>
    public static List<string> ReadIndex(string prefix)
    {
        var values = new List<string>();
        for (int n = 0; Prefs.HasKey(prefix + n); n++) values.Add(Prefs.GetString(prefix + n));
        return values;
    }

    /// <summary>
    /// Stores the entries as numbers 0 to count − 1 and deletes the run of old numbers right after
    /// them, so the index has no gap and no stale entry can reappear when it grows again.
    /// </summary>
    public static void WriteIndex(string prefix, List<string> values)
    {
        for (int n = 0; n < values.Count; n++)
            if (Prefs.GetString(prefix + n, "\0") != values[n]) Prefs.SetString(prefix + n, values[n]);
        for (int n = values.Count; Prefs.HasKey(prefix + n); n++) Prefs.DeleteKey(prefix + n);
    }

    /// <summary>
    /// Splits a stored entry into its first field, the fields in the middle joined back (a path that holds a
    /// comma), and the last <paramref name="tail"/> fields; null when it has too few fields.
    /// </summary>
    public static string[]? SplitEntry(string value, int tail)
    {
        var f = value.Split(',');
        if (f.Length < tail + 2) return null;
        var result = new string[tail + 2];
        result[0] = f[0];
        result[1] = string.Join(',', f, 1, f.Length - 1 - tail);
        for (int i = 0; i < tail; i++) result[2 + i] = f[f.Length - tail + i];
        return result;
    }
}
