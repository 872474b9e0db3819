namespace DeepDive.Platform.Storage;

/// <summary>A persistent key-value store of typed integers, floats and texts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the store out; false when the write failed (the store then stays dirty).</summary>
    bool Save();

    /// <summary>True when something changed since the last successful save.</summary>
    bool IsDirty { get; }
}
