/*
 * Pins down how the game settles on a language: a valid stored choice beats the system language,
 * the lang flag stands in for the locale variables, and a locale that is not Spanish comes out as
 * English. The first lookup is what loads and stores the language, so the tests arrange the
 * environment, the flag or the store first and only then ask LocalizationSystem. That state lives
 * in statics and in Prefs, so it has to be cleared through FreshLanguage before a test begins.
 */
using DeepDive.Localisation;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Localisation;

public class LanguageChoiceTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every data row starts from reset statics and
    /// no stored language.
    /// </summary>
    public LanguageChoiceTests() => FreshLanguage.Start();

    // Variables as "NAME=value;NAME=value"; the first one set and not empty decides.
    [Theory]
    [InlineData("LANG=es_ES.UTF-8", Language.SPANISH)]
    [InlineData("LANG=es", Language.SPANISH)]
    [InlineData("LANG=es_MX.UTF-8", Language.SPANISH)]
    [InlineData("LANG=en_GB.UTF-8", Language.ENGLISH)]
    [InlineData("LANG=de_DE.UTF-8", Language.ENGLISH)]
    [InlineData("LANG=C", Language.ENGLISH)]
    [InlineData("", Language.ENGLISH)]
    [InlineData("LANGUAGE=es:en;LANG=en_US.UTF-8", Language.SPANISH)]
    [InlineData("LANGUAGE=en;LC_ALL=es_ES.UTF-8", Language.ENGLISH)]
    [InlineData("LANGUAGE=;LC_ALL=es_ES.UTF-8;LANG=en_US.UTF-8", Language.SPANISH)]
    [InlineData("LC_MESSAGES=es_AR.UTF-8;LANG=en_US.UTF-8", Language.SPANISH)]
    [InlineData("LC_ALL=en_US.UTF-8;LC_MESSAGES=es_ES.UTF-8", Language.ENGLISH)]
    public void First_start_follows_the_system_language_and_stores_it(string variables, Language expected)
    {
        FreshLanguage.UseEnvironment(Parse(variables));

        Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
        // Spanish is stored as 0, so the default of -1 is what tells a stored Spanish from nothing
        // stored.
        Assert.Equal((int)expected, Prefs.GetInt(StoredKeys.PlayerLang, -1));
        Assert.Equal(expected == Language.SPANISH ? "JUGAR" : "PLAY", LocalizationSystem.GetLocalizedText(LocalizationKeys.MENU_PLAY));
    }

    [Theory]
    [InlineData(0, "en_US.UTF-8", Language.SPANISH)]
    [InlineData(1, "es_ES.UTF-8", Language.ENGLISH)]
    [InlineData(2, "es_ES.UTF-8", Language.SPANISH)] // out of range counts as no choice
    [InlineData(-1, "en_US.UTF-8", Language.ENGLISH)]
    [InlineData(7, "en_US.UTF-8", Language.ENGLISH)]
    public void A_stored_choice_wins_unless_it_names_no_language(int stored, string locale, Language expected)
    {
        FreshLanguage.UseEnvironment(new() { ["LANG"] = locale });
        // Stored before the first lookup, which reads it. An unusable value is replaced as well as
        // ignored: 2 on a Spanish desktop ends up as 0.
        Prefs.SetInt(StoredKeys.PlayerLang, stored);

        Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
        Assert.Equal((int)expected, Prefs.GetInt(StoredKeys.PlayerLang));
    }

    [Theory]
    [InlineData("es", Language.SPANISH)]
    [InlineData("EN", Language.ENGLISH)]
    public void The_lang_flag_replaces_the_system_language(string flag, Language expected)
    {
        // The desktop speaks the other language, so the expected answer can only come from the
        // flag.
        FreshLanguage.UseEnvironment(new() { ["LANG"] = expected == Language.SPANISH ? "en_US.UTF-8" : "es_ES.UTF-8" });

        Assert.True(SystemLanguage.ApplyFlag(flag));
        Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("español")]
    public void An_unknown_lang_flag_is_refused_and_changes_nothing(string? flag)
    {
        FreshLanguage.UseEnvironment(new() { ["LANG"] = "es_ES.UTF-8" });
        Assert.False(SystemLanguage.ApplyFlag(flag));
        Assert.Equal(Language.SPANISH, LocalizationSystem.GetCurrentLang());
    }

    [Fact]
    public void Before_the_first_load_choosing_Spanish_does_nothing_and_the_first_lookup_still_loads()
    {
        FreshLanguage.UseEnvironment(new() { ["LANG"] = "en_US.UTF-8" });

        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.False(Prefs.HasKey(StoredKeys.PlayerLang));
        // Still unset, so the ignored Spanish choice cannot leak into the lookup below, which
        // follows the English locale and stores 1.
        Assert.False(LocalizationSystem.languageIsSet);

        Assert.Equal("PLAY", LocalizationSystem.GetLocalizedText(LocalizationKeys.MENU_PLAY));
        Assert.Equal(1, Prefs.GetInt(StoredKeys.PlayerLang));
    }

    [Fact]
    public void Switching_stores_the_choice_and_a_later_start_keeps_it()
    {
        FreshLanguage.UseEnvironment(new() { ["LANG"] = "es_ES.UTF-8" });
        Assert.Equal("JUGAR", LocalizationSystem.GetLocalizedText(LocalizationKeys.MENU_PLAY));

        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.PlayerLang));
        Assert.Equal("PLAY", LocalizationSystem.GetLocalizedText(LocalizationKeys.MENU_PLAY));

        // A new process on the same Spanish desktop, with the store as it was left.
        LocalizationSystem.ResetStatics();
        // The locale still says Spanish, so English can only come from the stored 1.
        Assert.Equal(Language.ENGLISH, LocalizationSystem.GetCurrentLang());
    }

    static Dictionary<string, string> Parse(string variables)
    {
        var map = new Dictionary<string, string>();
        // Dropping empty entries lets "" give an empty map; otherwise its missing "=" would give
        // index -1 and the slice would throw.
        foreach (var pair in variables.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            // "LANGUAGE=" is kept with an empty value, which is how a case tells a variable set to
            // nothing from one that is not set.
            map[pair[..eq]] = pair[(eq + 1)..];
        }
        return map;
    }
}
