namespace DeepDive.Platform.Storage;

/// <summary>The preference store as the game code calls it; forwards to <see cref="Store"/>.</summary>
public static class Prefs
{
    /// <summary>Frames to wait after a failed flush before trying again, so a full disk is not hit every frame.</summary>
    public const int RetryFrames = 60;

    private static int framesUntilRetry;

    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static bool IsDirty => Store.IsDirty;

    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Reads an integer, first writing <paramref name="defaultValue"/> when the key is missing.
    /// A store that cannot keep the key (it refuses writes) gives the default instead of being asked forever.</summary>
    public static int GetOrCreateInt(string key, int defaultValue)
    {
        if (!Store.HasKey(key))
        {
            Store.SetInt(key, defaultValue);
            if (!Store.HasKey(key))
            {
                Diagnostics.Debug.LogWarning($"Could not store {key}; using {defaultValue}");
                return defaultValue;
            }
        }
        return Store.GetInt(key, defaultValue);
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    /// <summary>
    /// Called at the end of every frame and on exit: saves only when something changed, so many changes
    /// in one frame cost one write. After a failed write it waits <see cref="RetryFrames"/> calls,
    /// unless <paramref name="force"/> (the exit flush) asks for a try now.
    /// </summary>
    public static void FlushIfDirty(bool force = false)
    {
        if (!Store.IsDirty) return;
        if (framesUntilRetry > 0 && !force)
        {
            framesUntilRetry--;
            return;
        }
        framesUntilRetry = Store.Save() ? 0 : RetryFrames;
    }

    /// <summary>A fresh, empty memory store, as at the start of a process.</summary>
    public static void Reset()
    {
        Store = new MemoryPreferenceStore();
        framesUntilRetry = 0;
    }
}
