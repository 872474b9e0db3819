/*
 * Holds the page's wording in two fixed, shared records and picks one of them for a request.
 * Choose passes the asked-for tag and then the browser's preferences to From, which turns a tag
 * into a record or null; the first match wins. Several texts are format strings whose numbered
 * placeholders must be filled in the order the wording expects.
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
    string OtherCode,
    string Players,
    string AroundYou,
    string Replay,
    string ReplayLabel,
    string AllPlayers,
    string Previous,
    string Next,
    string PastWeeks,
    string WeekOf,
    string BothBoards,
    string PageOf,
    string Verified,
    string OnePlayer)
{
    /// <summary>
    /// The arguments are matched by position and nearly all are strings, so two swapped ones still
    /// compile; keep them in the parameters' order. YourPlace takes four values: place, player
    /// count, points and percent.
    /// </summary>
    public static readonly PageTexts English = new(
        "en", CultureInfo.GetCultureInfo("en-GB"),
        "DeepDive leaderboard", "All time", "This week", "Since {0} (UTC)",
        "#", "Name", "Score",
        "No scores yet.", "Your place: {0} of {1} with {2} points (top {3} %)",
        "You have no score this week yet.",
        "The leaderboard is not available right now. Please try again later.",
        "Español", "es",
        "{0} players", "Around you", "Replay", "Download the replay of {0}'s run ({1} points)",
        "All {0} players", "Previous page", "Next page", "Past weeks", "Week of {0} (UTC)", "Both boards", "Page {0} of {1}",
        "Every score here was checked by replaying its run on our server.",
        "1 player");

    /// <summary>
    /// Each text needs the same placeholder numbers as its English counterpart. OtherCode names the
    /// other record and must be a tag that From recognises.
    /// </summary>
    public static readonly PageTexts Spanish = new(
        "es", CultureInfo.GetCultureInfo("es-ES"),
        "Clasificación de DeepDive", "De siempre", "Esta semana", "Desde el {0} (UTC)",
        "#", "Nombre", "Puntos",
        "Todavía no hay puntuaciones.", "Tu puesto: {0} de {1} con {2} puntos (el {3} % mejor)",
        "Todavía no tienes puntuación esta semana.",
        "La clasificación no está disponible ahora mismo. Inténtalo de nuevo más tarde.",
        "English", "en",
        "{0} jugadores", "A tu alrededor", "Repetición", "Descargar la repetición de la partida de {0} ({1} puntos)",
        "Los {0} jugadores", "Página anterior", "Página siguiente", "Semanas pasadas", "Semana del {0} (UTC)", "Las dos clasificaciones", "Página {0} de {1}",
        "Cada puntuación de esta página se comprobó repitiendo su partida en nuestro servidor.",
        "1 jugador");

    /// <summary>The asked-for language, else the browser's first Spanish or English preference, else English.</summary>
    public static PageTexts Choose(string? asked, IEnumerable<string> acceptLanguages)
    {
        // An unknown tag such as "fr" is not an error; the choice moves on to the browser's
        // preferences.
        if (From(asked) is { } texts) return texts;
        // The given order decides, and no quality weights are compared: "fr-FR", "es-MX", "en"
        // gives Spanish.
        foreach (string l in acceptLanguages)
            if (From(l) is { } preferred) return preferred;
        return English;
    }

    static PageTexts? From(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        // Matching the start, whatever the case, lets regional tags such as "es-MX" or "EN-us"
        // through.
        if (tag.StartsWith("es", StringComparison.OrdinalIgnoreCase)) return Spanish;
        if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return English;
        return null;
    }
}
