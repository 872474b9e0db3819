using System.Globalization;
using System.Text;

namespace DeepDive.Platform.Storage;

/// <summary>What a read of the preferences file found wrong, line by line.</summary>
internal sealed class PreferenceReadReport
{
    const int MaxListed = 12;

    public readonly List<string> problems = new();

    /// <summary>Entries were dropped or missing: the player lost something.</summary>
    public bool lostEntries;

    /// <summary>The file is not exactly as this game writes it.</summary>
    public bool Damaged => problems.Count > 0;

    public void Dropped(int line, string why) =>
        problems.Add("line " + line.ToString(CultureInfo.InvariantCulture) + " dropped (" + why + ")");

    /// <summary>The problems in one log-sized phrase.</summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < problems.Count && i < MaxListed; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(problems[i]);
        }
        if (problems.Count > MaxListed)
            sb.Append("; and ").Append((problems.Count - MaxListed).ToString(CultureInfo.InvariantCulture)).Append(" more");
        return sb.ToString();
    }
}
