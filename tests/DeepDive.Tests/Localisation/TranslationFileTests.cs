/*
 * Holds the shipped translation table to the rules that its reader, the key constants and the font
 * depend on. The constructor loads the table once per test, keeping the raw text for checks on
 * form and one dictionary per language for checks on content.
 */
using System.Reflection;
using DeepDive.Desktop;
using DeepDive.Localisation;

namespace DeepDive.Tests.Localisation;

/// <summary>The shipped table itself: complete, clean, and drawable by the game's font.</summary>
public class TranslationFileTests
{
    readonly string _file;
    readonly Dictionary<string, string> _spanish, _english;

    public TranslationFileTests()
    {
        FreshLanguage.Start();
        var loader = new CsvLoader();
        loader.LoadCSV();
        // A missing table fails here, so no test can pass on an empty one.
        _file = loader.csvFile ?? throw new InvalidOperationException("the table is not embedded");
        // The number is the column after splitting: KEY is 0, Spanish 1 and English 2.
        _spanish = loader.GetDictionaryValues("SPANISH", 1);
        _english = loader.GetDictionaryValues("ENGLISH", 2);
    }

    [Fact]
    public void Every_line_is_a_clean_key_with_a_Spanish_and_an_English_text()
    {
        var lines = _file.Split('\n');
        Assert.Equal("KEY,SPANISH,ENGLISH", lines[0]);
        var keys = new HashSet<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            // A closing line feed leaves one empty item at the end; an empty line anywhere else
            // falls through and fails the field count.
            if (lines[i].Length == 0 && i == lines.Length - 1) continue;
            // A stray comma would shift the English column: commas in texts are written as "¬".
            var fields = lines[i].Split(',');
            Assert.True(fields.Length == 3, $"line {i + 1}: {lines[i]}");
            Assert.Matches("^[A-Z0-9_]+$", fields[0]);
            Assert.True(keys.Add(fields[0]), $"{fields[0]} defined twice");
            Assert.False(string.IsNullOrWhiteSpace(_spanish[fields[0]]), fields[0] + " has no Spanish text");
            Assert.False(string.IsNullOrWhiteSpace(_english[fields[0]]), fields[0] + " has no English text");
            Assert.DoesNotContain('"', lines[i]);
            Assert.DoesNotContain('\r', lines[i]);
        }
    }

    [Fact]
    public void The_key_constants_and_the_table_hold_the_same_keys()
    {
        // GetRawConstantValue throws on a field that is not const, so LocalizationKeys may expose
        // only string constants.
        var constants = typeof(LocalizationKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // Both sides are sorted alike, so only a key missing from either one can fail, not its
        // position.
        Assert.Equal(constants.OrderBy(k => k, StringComparer.Ordinal), _spanish.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Contains("_AD", constants);
    }

    [Fact]
    public void The_font_draws_every_character_of_both_languages()
    {
        var drawable = FontSet.Codepoints().ToHashSet();
        // "¬" is shown as a comma, so the comma is the character the font must have.
        foreach (var text in _spanish.Values.Concat(_english.Values))
            foreach (char c in text.Replace('¬', ','))
                Assert.True(drawable.Contains(c), $"'{c}' in \"{text}\" is not in the font");
    }
}
