/*
 * Runs lookups against a small table written for its edge cases: quoted commas, repeated keys,
 * short rows, blank texts and keys that need cleaning. The table source is swapped after
 * FreshLanguage has reset the game, and the language is put in Prefs before the first lookup,
 * since that lookup loads both. Other tests feed unusable tables or change the table between
 * loads, and read the captured log to see what a load reports.
 */
using DeepDive.Localisation;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Localisation;

public class LocalizationTableTests
{
    // CR LF ends on purpose: they must read like LF.
    const string Table =
        "KEY,SPANISH,ENGLISH\r\n" +
        "HELLO,Hola,Hello\r\n" +
        "QUOTED,\"uno, dos\",\"one, two\"\r\n" +
        "NOT_SIGN,Sí¬ claro,Yes¬ sure\r\n" +
        "TWICE,primero,first\r\n" +
        "TWICE,segundo,second\r\n" +
        "\r\n" +
        "SHORT,solo español\r\n" +
        "BLANK,vacío,   \r\n" +
        "SPACED KEY,con espacio,with space\r\n" +
        "  LEAD,delante,leading\n";

    public LocalizationTableTests()
    {
        // Start goes first because it brings back the real table, which would undo the
        // replacement.
        FreshLanguage.Start();
        FreshLanguage.UseTable(Table);
    }

    [Theory]
    [InlineData(Language.ENGLISH, "HELLO", "Hello")]
    [InlineData(Language.SPANISH, "HELLO", "Hola")]
    [InlineData(Language.ENGLISH, "QUOTED", "one, two")]
    [InlineData(Language.SPANISH, "QUOTED", "uno, dos")]
    [InlineData(Language.ENGLISH, "NOT_SIGN", "Yes, sure")]
    [InlineData(Language.ENGLISH, "TWICE", "first")]
    [InlineData(Language.SPANISH, "TWICE", "primero")]
    [InlineData(Language.SPANISH, "SHORT", "solo español")]
    [InlineData(Language.ENGLISH, "SHORT", "SHORT")] // too few fields for the English column
    [InlineData(Language.ENGLISH, "BLANK", "NO HAY TRADUCCION PARA ENGLISH :(")]
    [InlineData(Language.SPANISH, "BLANK", "vacío")]
    [InlineData(Language.ENGLISH, "HELLO ", "Hello")]
    [InlineData(Language.ENGLISH, "HELLO.", "Hello")]
    [InlineData(Language.ENGLISH, " HEL\u200BLO\n", "Hello")]
    [InlineData(Language.ENGLISH, "SPACED KEY", "SPACEDKEY")] // a file key with a space can never be found
    [InlineData(Language.ENGLISH, "LEAD", "leading")] // spaces before a field are trimmed, keys included
    [InlineData(Language.ENGLISH, "MISSING!", "MISSING")]
    [InlineData(Language.ENGLISH, "", "NO KEY ENTERED")]
    [InlineData(Language.ENGLISH, null, "NO KEY ENTERED")]
    [InlineData(Language.ENGLISH, "¿?", "NO KEY ENTERED")]
    public void Lookups_follow_the_table_and_its_fallbacks(Language language, string? key, string expected)
    {
        // Picks the column through the stored choice, as no load has happened yet.
        Prefs.SetInt(StoredKeys.PlayerLang, (int)language);
        // The key is cleaned before the search, and the cleaned form is also the fallback:
        // "MISSING!" shows as "MISSING", while "¿?" cleans to nothing and counts as no key.
        Assert.Equal(expected, LocalizationSystem.GetLocalizedText(key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("KEY,FRENCH,GERMAN\nHELLO,Bonjour,Hallo\n")]
    public void A_missing_or_unusable_table_logs_once_and_lookups_show_their_keys(string? table)
    {
        FreshLanguage.UseTable(table);
        Prefs.SetInt(StoredKeys.PlayerLang, 1);
        // Opened before the first lookup, because that is where the failed load reports its error.
        using var log = Debug.Capture();

        Assert.Equal("HELLO", LocalizationSystem.GetLocalizedText("HELLO"));
        Assert.Equal("OTHER", LocalizationSystem.GetLocalizedText("OTHER."));
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.Equal("HELLO", LocalizationSystem.GetLocalizedText("HELLO"));

        // One error covers the failed first load, the lookups and the language switch; a report
        // per lookup or per load would break this.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // A failed load still counts as set, so later lookups do not try again.
        Assert.True(LocalizationSystem.languageIsSet);
    }

    [Fact]
    public void Each_load_logs_the_language_name_and_rereads_the_table()
    {
        Prefs.SetInt(StoredKeys.PlayerLang, 0);
        using var log = Debug.Capture();
        Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("HELLO"));

        // Swapping the source alone changes nothing on screen; the switch to English makes the
        // game read it.
        FreshLanguage.UseTable("KEY,SPANISH,ENGLISH\nHELLO,Buenas,Hi\n");
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);

        Assert.Equal("Hi", LocalizationSystem.GetLocalizedText("HELLO"));
        // The whole log is compared, so a load may write its language name and nothing more.
        Assert.Equal(new[] { "SPANISH", "ENGLISH" }, log.Entries.Select(e => e.Message));
    }
}
