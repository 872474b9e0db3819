/*
 * Holds the preferences in memory as typed values by key, for a store that decides when to save
 * them. Getters never convert: a missing key or a value of another kind yields the caller's
 * default and leaves the stored entry alone. Set and the deletes raise IsDirty only when the
 * contents really change. Nothing here lowers the flag, so the owning store must do that after a
 * save.
 */
using System.Globalization;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Storage;

/// <summary>The in-memory contents and dirty flag shared by the stores.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Outlives Set and both deletes, so a key is warned about at most once per table.
    /// </summary>
    private readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);

    public bool IsDirty { get; set; }

    public int Count => values.Count;

    /// <summary>
    /// The live dictionary, not a copy: PreferenceFileFormat.Read adds entries through it without
    /// raising IsDirty.
    /// </summary>
    public Dictionary<string, PreferenceValue> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == PreferenceKind.Int) return v.Int;
        ReportWrongKind(key, v, PreferenceKind.Int, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        // An Int 3 read here gives the default, not 3f.
        if (v.Kind == PreferenceKind.Float) return v.Float;
        ReportWrongKind(key, v, PreferenceKind.Float, defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == PreferenceKind.String) return v.Text!;
        ReportWrongKind(key, v, PreferenceKind.String, defaultValue);
        return defaultValue;
    }

    // A value of another type (a hand edit, an older version) is read as the default; say so once per key,
    // with the value, so whatever overwrites it next is not silent.
    private void ReportWrongKind(string key, in PreferenceValue stored, PreferenceKind asked, string defaultText)
    {
        if (reportedKinds.Contains(key)) return;
        reportedKinds.Add(key);
        string value = stored.Kind switch
        {
            PreferenceKind.Int => stored.Int.ToString(CultureInfo.InvariantCulture),
            PreferenceKind.Float => stored.Float.ToString("R", CultureInfo.InvariantCulture),
            _ => "\"" + stored.Text + "\"",
        };
        Debug.LogWarning("Preference " + LogText.Escape(key) + " holds " + KindName(stored.Kind) + " (" + LogText.Escape(value)
            + "), not " + KindName(asked) + "; read as " + LogText.Escape(defaultText) + ".");
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "an integer",
        PreferenceKind.Float => "a float",
        _ => "a text",
    };

    public void Set(string key, in PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // SameAs compares kind as well as content: Float 1 over Int 1 is a change, while Int 1
        // over Int 1 leaves IsDirty as it was.
        if (values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        values[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        // Clearing an empty table changes nothing, so it must not cause a save.
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }
}
