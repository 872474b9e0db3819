using System.Reflection;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Localisation;

/// <summary>Reads the built-in translation table and builds the key → text map of one language.</summary>
public sealed class CsvLoader
{
    /// <summary>Where the table lives among the built-in resources.</summary>
    public const string ResourcePath = "Localization/Langs";

    public string? csvFile;
    public char lineSeperator;
    public char surround;
    public string[] fieldSeperator;

    // Tests hand in a table of their own (or none); null means the embedded resource.
    internal static Func<string?>? tableSource;
    // A missing table is reported once per process, not on every reload.
    static bool reportedMissing;

    public CsvLoader()
    {
        lineSeperator = '\n';
        surround = '"';
        fieldSeperator = new[] { "\",\"" };
    }

    public void LoadCSV()
    {
        csvFile = tableSource != null ? tableSource() : ReadResource();
    }

    public Dictionary<string, string> GetDictionaryValues(string attributeID, int attributeOrder)
    {
        LoadCSV();
        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(csvFile))
        {
            ReportOnce("Localization table \"" + ResourcePath + "\" not found: texts show their keys");
            return dictionary;
        }

        var lines = csvFile.Split(lineSeperator);
        var headers = lines[0].Split(fieldSeperator, StringSplitOptions.None);
        int attributeIndex = -1;
        for (int i = 0; i < headers.Length; i++)
        {
            if (headers[i].Contains(attributeID, StringComparison.Ordinal)) { attributeIndex = i; break; }
        }
        if (attributeIndex < 0)
        {
            ReportOnce("Localization table has no column " + attributeID + ": texts show their keys");
            return dictionary;
        }

        int column = attributeIndex + attributeOrder;
        var fields = new List<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            SplitFields(lines[i], fields);
            if (fields.Count <= column) continue;
            // The first definition of a key wins.
            dictionary.TryAdd(fields[0], fields[column]);
        }
        return dictionary;
    }

    /// <summary>Splits at commas outside quotes (an even number of quotes follows them) and trims each field.</summary>
    void SplitFields(string line, List<string> fields)
    {
        fields.Clear();
        // Walk backwards so the quotes after each comma are counted once.
        int quotesAfter = 0;
        int end = line.Length;
        for (int i = line.Length - 1; i >= 0; i--)
        {
            char c = line[i];
            if (c == surround) quotesAfter++;
            else if (c == ',' && quotesAfter % 2 == 0)
            {
                fields.Add(Trim(line.Substring(i + 1, end - i - 1)));
                end = i;
            }
        }
        fields.Add(Trim(line.Substring(0, end)));
        fields.Reverse();
    }

    string Trim(string field) => field.TrimStart(' ', surround).TrimEnd('\r', surround);

    static string? ReadResource()
    {
        try
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePath);
            if (stream == null) return null;
            using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false, true));
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or System.Text.DecoderFallbackException)
        {
            ReportOnce("Localization table \"" + ResourcePath + "\" unreadable: " + e.Message);
            return null;
        }
    }

    static void ReportOnce(string message)
    {
        if (reportedMissing) return;
        reportedMissing = true;
        Debug.LogError(message);
    }

    internal static void ResetStatics()
    {
        tableSource = null;
        reportedMissing = false;
    }
}
