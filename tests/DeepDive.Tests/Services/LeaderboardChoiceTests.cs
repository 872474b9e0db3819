/*
 * Checks how LeaderboardChoice.NameFrom cuts a desktop user's name down to one the leaderboard
 * takes, or to an empty string.
 */
using DeepDive.Services;

namespace DeepDive.Tests.Services;

public class LeaderboardChoiceTests
{
    /// <summary>
    /// "a.b" loses its dot and, with two characters left, gives nothing, while three are enough.
    /// The script text is cut at 16.
    /// </summary>
    public static TheoryData<string?, string> DesktopNames => new()
    {
        { "ana.diver", "anadiver" },
        { "José María Pérez Ruiz", "José María Pérez" },
        { "Jose\u0301", "José" },
        { "  bo  ", "" },
        { "<script>alert(1)</script>", "scriptalert1scri" },
        { "李小龙", "李小龙" },
        { "root", "root" },
        { "a.b", "" },
        { "", "" },
        { null, "" },
    };

    [Theory, MemberData(nameof(DesktopNames))]
    public void The_desktop_users_name_becomes_a_name_the_leaderboard_takes_or_none(string? desktop, string expected)
        => Assert.Equal(expected, LeaderboardChoice.NameFrom(desktop));
}
