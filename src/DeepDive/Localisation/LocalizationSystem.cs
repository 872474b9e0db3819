/*
 * Keeps the language in force and its key-to-text map, both loaded when a text or the language is
 * first asked for. SetLanguage takes the saved choice, or one based on the system locale, and has
 * CsvLoader build the map; languageIsSet then prevents further loads. SetNewLanguage saves a
 * different choice, repeats that load and has the registered LocalizedText labels rewrite
 * themselves. A lookup without a result gives back the cleaned key or a fixed message.
 */
using System.Text;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Localisation;

/// <summary>The chosen language, its translation map loaded on first use, lookups and the language switch.</summary>
public static class LocalizationSystem
{
    public static Language currentLanguage = Language.SPANISH;
    public static Dictionary<string, string>? localizedDictionary;
    public static bool languageIsSet;
    public static CsvLoader? csvLoader;

    public static Language GetCurrentLang()
    {
        if (!languageIsSet) SetLanguage();
        return currentLanguage;
    }

    public static void SetLanguage()
    {
        LoadSavedLang();
        csvLoader = new CsvLoader();
        csvLoader.LoadCSV();
        UpdateDictionary();
        languageIsSet = true;
    }

    static void LoadSavedLang()
    {
        // A stored value that names no language counts as no choice at all.
        if (Prefs.HasKey(StoredKeys.PlayerLang))
        {
            int stored = Prefs.GetInt(StoredKeys.PlayerLang);
            if (stored == (int)Language.SPANISH || stored == (int)Language.ENGLISH)
            {
                currentLanguage = (Language)stored;
                return;
            }
        }
        currentLanguage = SystemLanguage.IsSpanish() ? Language.SPANISH : Language.ENGLISH;
        // The guess is saved too, so a later change of the system locale does not switch the
        // game's language.
        Prefs.SetInt(StoredKeys.PlayerLang, (int)currentLanguage);
    }

    public static void UpdateDictionary()
    {
        Debug.Log(currentLanguage.ToString());
        csvLoader ??= new CsvLoader();
        // CsvLoader adds the second argument to the position of the header naming the language: 1
        // for SPANISH, 2 for ENGLISH. Reordering the enum would therefore read other columns.
        localizedDictionary = csvLoader.GetDictionaryValues(currentLanguage.ToString(), (int)currentLanguage + 1);
    }

    public static void SetNewLanguage(Language language)
    {
        if (language == currentLanguage) return;
        currentLanguage = language;
        // Saved before SetLanguage runs, because that reads the preference back and would
        // otherwise restore the previous language.
        Prefs.SetInt(StoredKeys.PlayerLang, (int)language);
        languageIsSet = false;
        SetLanguage();
        LocalizedText.TranslateAll();
    }

    public static string GetLocalizedText(string? key)
    {
        if (!languageIsSet) SetLanguage();
        if (string.IsNullOrEmpty(key)) return "NO KEY ENTERED";
        string k = FixKeyTypos(key);
        // Nothing but punctuation left: there was no key to look up.
        if (k.Length == 0) return "NO KEY ENTERED";
        if (localizedDictionary == null || !localizedDictionary.TryGetValue(k, out var entry)) return k;
        // Table texts write ¬ where a comma is to be shown, as CsvLoader splits fields at commas
        // outside quotes.
        string v = entry.Replace('¬', ',');
        if (string.IsNullOrWhiteSpace(v)) return "NO HAY TRADUCCION PARA " + currentLanguage + " :(";
        return v;
    }

    /// <summary>
    /// Drops everything but letters, digits and underscores: "PLAY_NOW !" becomes "PLAY_NOW".
    /// </summary>
    static string FixKeyTypos(string key)
    {
        // Clean keys are the rule; only a typed-in stray character costs a new string.
        bool clean = true;
        foreach (char c in key)
            if (!IsKeyChar(c)) { clean = false; break; }
        if (clean) return key;
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
            if (IsKeyChar(c)) sb.Append(c);
        return sb.ToString();
    }

    static bool IsKeyChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    internal static void ResetStatics()
    {
        currentLanguage = Language.SPANISH;
        localizedDictionary = null;
        languageIsSet = false;
        csvLoader = null;
    }
}
