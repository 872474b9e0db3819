/*
 * Wraps the preference store in use, so a test can prove that an action such as opening a screen
 * left the stored values alone.
 */
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Settings;

/// <summary>A preference store that counts every write and delete, passing everything through.</summary>
internal sealed class WriteCountingStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>
    /// Counts calls, not changes: writing the value a key already has adds one, and DeleteAll adds
    /// one however many keys go. A test may set it back to zero before the step it measures.
    /// </summary>
    public int writes;

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { writes++; inner.SetInt(key, value); }
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) { writes++; inner.SetFloat(key, value); }
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { writes++; inner.SetString(key, value); }
    public void DeleteKey(string key) { writes++; inner.DeleteKey(key); }
    public void DeleteAll() { writes++; inner.DeleteAll(); }
    public bool Save() => inner.Save();
    public bool IsDirty => inner.IsDirty;
}
