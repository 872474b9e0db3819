using System.Globalization;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Storage;

/// <summary>
/// A preference store kept in one file. Saving writes a temporary file beside it, flushes it to disk
/// and renames it over the old one, so a crash at any moment leaves the last saved file whole.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();
    private readonly Func<DateTime> utcNow;
    private bool lastSaveFailed;

    public string Path { get; }

    /// <summary>Where a save is written before it replaces the file.</summary>
    public string TempPath { get; }

    public bool IsDirty => table.IsDirty;

    public FilePreferenceStore(string path, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        TempPath = Path + ".tmp";
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        RemoveUnfinishedSave();
        Load();
    }

    public bool HasKey(string key) => table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => table.Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => table.Set(key, PreferenceValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        table.Set(key, PreferenceValue.OfString(value));
    }

    public void DeleteKey(string key) => table.DeleteKey(key);
    public void DeleteAll() => table.DeleteAll();

    public bool Save()
    {
        try
        {
            var bytes = PreferenceFileFormat.Write(table);
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, Path, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(TempPath);
            // One line per run of failures: a full disk would otherwise log every frame.
            if (!lastSaveFailed) Debug.LogError("Preferences could not be saved to " + Path + ": " + e.Message);
            lastSaveFailed = true;
            return false;
        }
        if (lastSaveFailed) Debug.Log("Preferences saved to " + Path + " again.");
        lastSaveFailed = false;
        table.IsDirty = false;
        return true;
    }

    // A temporary file left by a save that was killed before its rename is incomplete by definition:
    // the file it was meant to replace is still the truth.
    private void RemoveUnfinishedSave()
    {
        if (File.Exists(TempPath)) TryDelete(TempPath);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e)
        {
            SetAside(e.Message);
            return;
        }

        if (!PreferenceFileFormat.TryRead(bytes, table, out var reason))
        {
            table.Values.Clear();
            SetAside(reason);
        }
        table.IsDirty = false;
    }

    /// <summary>Moves a damaged file out of the way, keeping it for inspection, and starts empty.</summary>
    private void SetAside(string reason)
    {
        var stamp = utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = Path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(Path)) Directory.Move(Path, aside);
            else File.Move(Path, aside);
            Debug.LogError("Preferences file " + Path + " could not be read (" + reason + "); moved it to " + aside + " and started with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("Preferences file " + Path + " could not be read (" + reason + ") nor moved aside (" + e.Message + "); started with empty preferences.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save overwrites it.
        }
    }
}
