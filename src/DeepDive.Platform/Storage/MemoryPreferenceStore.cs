namespace DeepDive.Platform.Storage;

/// <summary>A preference store that lives only in memory; tests can make its writes fail.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();

    /// <summary>While set, every Set* call silently stores nothing and Save reports failure.</summary>
    public bool FailWrites { get; set; }

    /// <summary>Number of successful saves, so callers can see how often a flush really wrote.</summary>
    public int SaveCount { get; private set; }

    public bool IsDirty => table.IsDirty;

    public bool HasKey(string key) => table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (!FailWrites) table.Set(key, PreferenceValue.OfInt(value));
    }

    public void SetFloat(string key, float value)
    {
        if (!FailWrites) table.Set(key, PreferenceValue.OfFloat(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!FailWrites) table.Set(key, PreferenceValue.OfString(value));
    }

    public void DeleteKey(string key) => table.DeleteKey(key);
    public void DeleteAll() => table.DeleteAll();

    public bool Save()
    {
        if (FailWrites) return false;
        table.IsDirty = false;
        SaveCount++;
        return true;
    }
}
