using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Storage;

/// <summary>
/// A preference store kept in one file, written through <see cref="StoredFile"/>: a crash at any moment leaves
/// the last saved file whole. A damaged file gives up only its damaged lines; the file itself is kept aside.
/// The owner of the data folder's lock opens it (start-up clears the temporaries that killed saves left).
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Far above any real table; a larger file is not ours and is never read whole.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly PreferenceTable table = new();
    private readonly Func<DateTime> utcNow;
    private bool lastSaveFailed;
    private string? refusal;

    public string Path { get; }

    public bool IsDirty => table.IsDirty;

    /// <summary>The file held progress this store could not read: the player is told once.</summary>
    public bool SomeProgressUnread { get; private set; }

    /// <summary>Why saves are refused for this session (the file is there but unreadable); null when they are not.</summary>
    public string? SavesRefused => refusal;

    public FilePreferenceStore(string path, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        StoredFile.RemoveStaleTemporaries(Path);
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
            // An intact file we could not read holds the player's progress: never replace it with less.
            if (refusal != null) throw new IOException(refusal);
            StoredFile.Write(Path, PreferenceFileFormat.Write(table));
        }
        catch (IOException e)
        {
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

    private void Load()
    {
        var read = StoredFile.Read(Path, MaxFileBytes);
        switch (read.Status)
        {
            case StoredFileStatus.Missing:
                return;
            case StoredFileStatus.Unreadable:
                refusal = "the file there could not be read and is kept as it is";
                SomeProgressUnread = true;
                Debug.LogError("Preferences file " + Path + " could not be read (" + read.Reason + "); left it as it is, and this session's changes will not be saved.");
                return;
            case StoredFileStatus.TooLarge:
            case StoredFileStatus.NotRegular:
                SomeProgressUnread = true;
                SetAside(read.Reason, "started with empty preferences");
                return;
        }

        var report = PreferenceFileFormat.Read(read.Bytes, table);
        if (!report.Damaged) return;
        SomeProgressUnread = report.lostEntries;
        SetAside(report.Summary(), "kept the " + table.Count + " entries that read");
        // What was recovered is written back in good form at the next flush.
        table.IsDirty = table.Count > 0;
    }

    /// <summary>Moves a damaged file out of the way, keeping it as it was for inspection.</summary>
    private void SetAside(string reason, string outcome)
    {
        reason = LogText.Escape(reason);
        try
        {
            var aside = StoredFile.MoveAside(Path, utcNow());
            Debug.LogError("Preferences file " + Path + " could not be read whole (" + reason + "); " + outcome + " and moved the file to " + aside + ".");
        }
        catch (IOException e)
        {
            Debug.LogError("Preferences file " + Path + " could not be read whole (" + reason + ") nor moved aside (" + e.Message + "); " + outcome + ".");
        }
    }
}
