namespace DeepDive.Leaderboard;

/// <summary>The weekly board's weeks: Monday 00:00 UTC to the next Monday.</summary>
public static class LeaderboardWeek
{
    /// <summary>The day number (days since 0001-01-01) of the Monday that starts the week holding <paramref name="at"/>.</summary>
    public static int Of(DateTimeOffset at)
    {
        var day = DateOnly.FromDateTime(at.UtcDateTime);
        int sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return day.DayNumber - sinceMonday;
    }

    public static DateOnly StartOf(DateTimeOffset at) => DateOnly.FromDayNumber(Of(at));
}
