using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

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
    /// Writes the file whole: into a temporary file beside it, then renamed over the old one, so a
    /// crash or a full disk never leaves half a trailer under the real name.
    /// </summary>
    public static bool WriteWhole(string path, byte[] data)
    {
        string temp = path + PartialSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(data);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not write {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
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
