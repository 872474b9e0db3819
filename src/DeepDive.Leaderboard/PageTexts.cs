/*
 * Holds the leaderboard page's wording as two fixed records, English and Spanish, and picks one
 * per request. Choose tries the explicitly asked language first, then the browser's list, and
 * passes each tag through From, which answers null for a language the page lacks.
 */
using System.Globalization;

namespace DeepDive.Leaderboard;

/// <summary>The page's words in one language.</summary>
internal sealed record PageTexts(
    string Code,
    CultureInfo Culture,
    string Title,
    string AllTime,
    string ThisWeek,
    string WeekSince,
    string Rank,
    string Name,
    string Score,
    string Empty,
    string YourPlace,
    string NotThisWeek,
    string Unavailable,
    string OtherLanguage,
    string OtherCode)
{
    /// <summary>
    /// Arguments are positional and nearly all strings, so the compiler won't notice two swapped
    /// ones; keep the record's order and the numbered slots in step with the Spanish set.
    /// </summary>
    public static readonly PageTexts English = new(
        "en", CultureInfo.GetCultureInfo("en-GB"),
        "DeepDive leaderboard", "All time", "This week", "Since {0} (UTC)",
        "#", "Name", "Score",
        "No scores yet.", "Your place: {0} with {1} points",
        "You have no score this week yet.",
        "The leaderboard is not available right now. Please try again later.",
        "Español", "es");

    public static readonly PageTexts Spanish = new(
        "es", CultureInfo.GetCultureInfo("es-ES"),
        "Clasificación de DeepDive", "De siempre", "Esta semana", "Desde el {0} (UTC)",
        "#", "Nombre", "Puntos",
        "Todavía no hay puntuaciones.", "Tu puesto: {0} con {1} puntos",
        "Todavía no tienes puntuación esta semana.",
        "La clasificación no está disponible ahora mismo. Inténtalo de nuevo más tarde.",
        "English", "en");

    /// <summary>The asked-for language, else the browser's first Spanish or English preference, else English.</summary>
    public static PageTexts Choose(string? asked, IEnumerable<string> acceptLanguages)
    {
        if (From(asked) is { } texts) return texts;
        // Takes the list in the order given: "fr", "es-MX", "en" gives Spanish, because "fr"
        // yields null and the search goes on.
        foreach (string l in acceptLanguages)
            if (From(l) is { } preferred) return preferred;
        return English;
    }

    static PageTexts? From(string? tag)
    {
        // Only the start of the tag counts, in any case, so regional forms such as "en-US" match.
        if (string.IsNullOrEmpty(tag)) return null;
        if (tag.StartsWith("es", StringComparison.OrdinalIgnoreCase)) return Spanish;
        if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return English;
        return null;
    }
}
