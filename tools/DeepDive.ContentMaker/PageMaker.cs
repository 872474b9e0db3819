/*
 * Builds the maker's web pages as HTML strings and writes them to a folder, with a separate file
 * per language. WriteAll is the way in: it writes the stylesheet, then runs the page methods once
 * for English and once for Spanish. Those methods make a title, a link to the same page in the
 * other language and a body, and Page wraps these in the shared head, header and footer. Cards
 * draws the game tiles that the home page and the store pages share. No state is kept between
 * calls: the output depends on the language flag, the catalogue and the names from the site
 * contract.
 */
using System.Globalization;
using System.Net;
using System.Text;
using DeepDive.Site.Contract;

namespace DeepDive.ContentMaker;

/// <summary>The maker's web pages, in English and Spanish: home, a store page per game, privacy, leaderboards, not found.</summary>
internal static class PageMaker
{
    /// <summary>
    /// Running it again overwrites the files it names and leaves others in the folder alone, so the
    /// page of a game dropped from the catalogue stays on disk until something else deletes it.
    /// </summary>
    public static void WriteAll(string pagesDir)
    {
        // Comes before the writes because File.WriteAllText makes no folders. CreateDirectory
        // makes each missing folder on the path, so this one call also provides pagesDir itself,
        // and it does nothing if both are there.
        Directory.CreateDirectory(Path.Combine(pagesDir, SiteContent.StorePages));
        // Written once, outside the loop, since the two languages share one stylesheet. Page links
        // it by the same constant, so the file and its link change name together.
        File.WriteAllText(Path.Combine(pagesDir, StyleSheet), Css);
        // False stands for English and true for Spanish. The flag is handed down to the page
        // methods, where each piece of text is chosen by it.
        foreach (var es in (bool[])[false, true])
        {
            // The code that selects the file name here is the one Href and StoreHref put in the
            // query, so a new spelling in Lang reaches both the files and the links.
            var l = Lang(es);
            Write(pagesDir, SiteContent.PageFile(SiteContent.HomePage, l), Home(es));
            Write(pagesDir, SiteContent.PageFile(SiteContent.PrivacyPage, l), Privacy(es));
            Write(pagesDir, SiteContent.PageFile(SiteContent.LeaderboardPage, l), Leaderboards(es));
            Write(pagesDir, SiteContent.PageFile(SiteContent.NotFoundPage, l), NotFound(es));
            // The app id becomes part of a file name here and a query value in StoreHref, and
            // neither place encodes it. An id therefore has to be made of characters that are
            // valid in both, and unique in the catalogue, or one store page would overwrite
            // another.
            foreach (var g in MakerCatalogue.All) Write(pagesDir, SiteContent.PageFile(SiteContent.StorePages + "/" + g.AppId, l), Store(g, es));
        }
    }

    /// <summary>
    /// UTF-8 without a byte order mark, matching the charset that Page declares. The pages hold
    /// accented letters and signs such as ≈ as they are, so another encoding would garble them. The
    /// name may include a subfolder, which must exist already.
    /// </summary>
    static void Write(string dir, string name, string html) => File.WriteAllText(Path.Combine(dir, name), html, new UTF8Encoding(false));

    /// <summary>
    /// A bare file name: WriteAll joins it to the output folder, and Page to the folder name under
    /// which the pages are served.
    /// </summary>
    const string StyleSheet = "site.css";

    /// <summary>
    /// For plain text on its way into HTML: an ampersand or angle bracket in a name is shown
    /// instead of being read as markup. Apply it once, because a second pass would encode the first
    /// one's entities and readers would see them. The sentences written out in this class are HTML
    /// already and do not go through it.
    /// </summary>
    static string H(string s) => WebUtility.HtmlEncode(s);
    /// <summary>
    /// The same two codes serve the html lang attribute, hreflang, the language query parameter and
    /// the page file names. Calling it with the flag negated gives the code of the other language.
    /// </summary>
    static string Lang(bool es) => es ? "es" : "en";
    // Every address is relative to the page's <base>, which the server moves when the site lives under a path.
    /// <summary>A page of the site in a language, as an href.</summary>
    static string Href(string path, bool es) => $"{(path.Length == 0 ? "./" : path)}?{SitePaths.LanguageParameter}={Lang(es)}";
    // The ampersand escaped, as an attribute wants it.
    static string StoreHref(MakerGame g, bool es) => $"{SitePaths.Store}?{SitePaths.StoreIdParameter}={g.AppId}&amp;{SitePaths.LanguageParameter}={Lang(es)}";
    /// <summary>
    /// The file name is not URL-encoded. The names passed in come from IconFile and TrailerFile,
    /// which are built on a game's Key, so a Key needs characters that can stand in a URL
    /// unchanged.
    /// </summary>
    static string MediaSrc(string file) => $"{SitePaths.Media}/{file}";

    /// <summary>
    /// The arguments have different contracts. The title is plain text and is encoded here. The
    /// body is finished HTML and goes in untouched, so whoever builds it must have encoded the
    /// catalogue text. The other language's link must be ready for an attribute: StoreHref escapes
    /// its ampersand, and Href adds a single parameter and so needs none.
    /// </summary>
    static string Page(bool es, string title, string otherLangHref, string body)
    {
        var sb = new StringBuilder();
        // The charset stands ahead of the title, so the browser knows the encoding before it meets
        // the first text that may hold accented letters.
        sb.Append($"<!doctype html>\n<html lang=\"{Lang(es)}\">\n<head>\n<meta charset=\"utf-8\">\n<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
        // The base tag has to come before the stylesheet link, whose relative address is resolved
        // against it. Moved below the link, it could leave the page looking for its styles under
        // the address it was requested by.
        sb.Append($"{SiteContent.RootBaseTag}\n<title>{H(title)} · {H(MakerCatalogue.Maker)}</title>\n<link rel=\"stylesheet\" href=\"{SiteContent.PagesFolder}/{StyleSheet}\">\n</head>\n<body>\n");
        // The brand leads to the home page in the language being read. For an empty path Href
        // writes "./" before the query, which points at the base folder itself.
        sb.Append($"<header class=\"bar\"><a class=\"brand\" href=\"{Href(SitePaths.Root, es)}\"><span class=\"wave\">≈</span> {H(MakerCatalogue.Maker)}</a><nav aria-label=\"{(es ? "Sitio" : "Site")}\">");
        sb.Append($"<a href=\"{Href(SitePaths.Leaderboard, es)}\">{(es ? "Clasificaciones" : "Leaderboards")}</a>");
        sb.Append($"<a href=\"{Href(SitePaths.Privacy, es)}\">{(es ? "Privacidad" : "Privacy")}</a>");
        // The label is written in the language it leads to, so a reader who landed on the wrong
        // version can recognise it. Both hreflang and lang carry that other code: the first
        // describes the target, the second the label, which matters to a screen reader's
        // pronunciation.
        sb.Append($"<a class=\"lang\" href=\"{otherLangHref}\" hreflang=\"{Lang(!es)}\" lang=\"{Lang(!es)}\">{(es ? "English" : "Español")}</a></nav></header>\n");
        // Appended as it is. Encoding here would show the body's tags as text.
        sb.Append("<main>\n").Append(body).Append("</main>\n");
        sb.Append($"<footer>© 2026 {H(MakerCatalogue.Maker)} · {(es ? "Juegos pequeños sobre el mar" : "Small games about the sea")}</footer>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Each tile is one link holding the icon, the name and the tagline. The icon's alt text is
    /// empty because the name follows inside the same link, and a screen reader would otherwise say
    /// it twice. The width and height let the browser reserve the space before the picture arrives.
    /// An empty sequence still gives a valid, empty grid.
    /// </summary>
    static string Cards(IEnumerable<MakerGame> games, bool es)
    {
        var sb = new StringBuilder("<div class=\"grid\">\n");
        foreach (var g in games)
            sb.Append($"<a class=\"card\" href=\"{StoreHref(g, es)}\"><img src=\"{MediaSrc(g.IconFile)}\" alt=\"\" width=\"96\" height=\"96\"><strong>{H(g.Name)}</strong><span>{H(es ? g.TaglineEs : g.TaglineEn)}</span></a>\n");
        return sb.Append("</div>\n").ToString();
    }

    /// <summary>
    /// The language switch points at the root with the flag negated, so it stays on the home page.
    /// The maker's name is encoded, while the sentences around it are literal HTML.
    /// </summary>
    static string Home(bool es) => Page(es, es ? "Inicio" : "Home", Href(SitePaths.Root, !es),
        $"<section class=\"intro\"><h1>{H(MakerCatalogue.Maker)}</h1><p>{(es ? "Hacemos juegos tranquilos sobre el mar: cada imagen y cada sonido, hechos por nuestro propio código." : "We make calm games about the sea: every picture and every sound made by our own code.")}</p></section>\n" +
        $"<h2>{(es ? "Nuestros juegos" : "Our games")}</h2>\n" + Cards(MakerCatalogue.All, es));

    /// <summary>
    /// Picks the Spanish or English member of each text pair by the flag. The name, app id, icon
    /// and version are shared by the two pages.
    /// </summary>
    static string Store(MakerGame g, bool es)
    {
        // List items are built apart and dropped into the body below, in the order of the array.
        // An empty array leaves an empty list under its heading.
        var features = new StringBuilder();
        foreach (var f in es ? g.FeaturesEs : g.FeaturesEn) features.Append($"<li>{H(f)}</li>");
        // Formatted with the invariant culture, so the page does not depend on the regional
        // settings of the machine that builds it.
        var version = g.CurrentVersion.ToString(CultureInfo.InvariantCulture);
        // The trailer is the one in the page's own language, and with preload set to metadata the
        // browser is asked to fetch its length and size but not the film until it is played. The
        // tiles at the end leave out the current game. That test uses record equality, which holds
        // for the very instance taken from the catalogue.
        var body =
            $"<section class=\"hero\"><img class=\"icon\" src=\"{MediaSrc(g.IconFile)}\" alt=\"\" width=\"144\" height=\"144\"><div>" +
            $"<h1>{H(g.Name)}</h1><p class=\"tag\">{H(es ? g.TaglineEs : g.TaglineEn)}</p>" +
            $"<p class=\"meta\">{H(MakerCatalogue.Maker)} · {(es ? "Gratis" : "Free")} · {(es ? "Versión" : "Version")} {version} · {(es ? "Escritorio" : "Desktop")}</p>" +
            $"<p class=\"appid\">{H(g.AppId)}</p></div></section>\n" +
            $"<video controls preload=\"metadata\" width=\"640\" height=\"360\" src=\"{MediaSrc(g.TrailerFile(es))}\"></video>\n" +
            $"<h2>{(es ? "Sobre este juego" : "About this game")}</h2>\n<p>{H(es ? g.AboutEs : g.AboutEn)}</p>\n" +
            $"<h2>{(es ? "Lo que encontrarás" : "What you'll find")}</h2>\n<ul class=\"features\">{features}</ul>\n" +
            $"<h2>{(es ? "Más de " : "More from ")}{H(MakerCatalogue.Maker)}</h2>\n" +
            Cards(MakerCatalogue.All.Where(o => o != g), es);
        // The name goes in raw because Page encodes the title. The switch link keeps the game and
        // negates the language, so a reader stays on the same store page.
        return Page(es, g.Name, StoreHref(g, !es), body);
    }

    /// <summary>
    /// One conditional picks between two whole articles, since the string concatenation binds
    /// tighter than the choice. Both have the same eight headings in the same order, so an edit to
    /// one needs its twin in the other. The text makes concrete promises, such as 30 days for
    /// recordings and one minute for request counts, and nothing here ties them to the settings
    /// they describe: change them together.
    /// </summary>
    static string Privacy(bool es) => Page(es, es ? "Privacidad" : "Privacy", Href(SitePaths.Privacy, !es), es
        ? "<article class=\"text\"><h1>Política de privacidad</h1>\n" +
          "<p>Nuestros juegos no te piden cuenta ni correo. Solo si aceptas subir tus partidas a la clasificación sale algo tuyo de tu ordenador.</p>\n" +
          "<h2>Qué se descarga</h2><p>Al empezar, el juego pide a este servidor un pequeño archivo de configuración y los tráilers e iconos de nuestros otros juegos, que guarda en su carpeta de datos. También comprueba de vez en cuando si hay conexión.</p>\n" +
          "<h2>Qué se envía, si dices que sí</h2><p>Cada partida terminada: el nombre que elijas, tu identificador público y la grabación de la partida (la versión del juego, la semilla de sus números al azar y lo que hiciste en cada fotograma). No se envía ninguna puntuación: el servidor repite la partida y cuenta la que sale. Tu identificador público es una huella de una clave que el juego crea y guarda en tus preferencias; la clave firma cada envío y nunca sale de tu ordenador. La página de la clasificación muestra tu nombre, el principio de tu identificador y tus mejores partidas, que cualquiera puede descargar y ver.</p>\n" +
          "<h2>Qué se registra</h2><p>El registro del servidor anota cada petición (método, ruta, estado, duración y la dirección de quien la hizo) y cada partida rechazada con su motivo y el principio del identificador del jugador. Para los límites de envíos se cuentan las peticiones por dirección y por jugador durante un minuto; esas cuentas se borran a los pocos minutos.</p>\n" +
          "<h2>Cuánto tiempo se guarda</h2><p>Tus mejores puntuaciones (de siempre y de cada semana) y las partidas que las lograron se guardan mientras estén en la clasificación. Las demás partidas pierden su grabación a los 30 días; de cada partida queda solo su huella, para que no pueda enviarse dos veces. El operador del servidor decide cuánto guarda sus registros y las semanas pasadas.</p>\n" +
          "<h2>Cómo borrar tus puntuaciones</h2><p>En los ajustes del juego, «Borrar mis puntuaciones del servidor» (pulsa dos veces): el servidor borra tu nombre, tus puntuaciones y tus grabaciones de todas las clasificaciones, y el juego deja de enviar y olvida tu clave. La petición va firmada con tu clave, así que nadie más puede borrar las tuyas.</p>\n" +
          "<h2>Lo que se queda en tu ordenador</h2><p>Tu progreso (monedas, trajes, mejor puntuación), tus ajustes y tus últimas partidas grabadas se quedan en tu carpeta de datos.</p>\n" +
          "<h2>Anuncios</h2><p>Los anuncios con recompensa son tráilers de nuestros propios juegos o de una red de anuncios. Puedes elegir anuncios no personalizados en los ajustes del juego.</p>\n" +
          $"<h2>Contacto</h2><p>{H(MakerCatalogue.Maker)} responde a cualquier pregunta sobre esta política.</p></article>\n"
        : "<article class=\"text\"><h1>Privacy policy</h1>\n" +
          "<p>Our games ask for no account or e-mail. Only if you agree to put your runs on the leaderboard does anything of yours leave your computer.</p>\n" +
          "<h2>What is downloaded</h2><p>At start the game asks this server for a small configuration file and for the trailers and icons of our other games, which it keeps in its data folder. It also checks now and then whether it is online.</p>\n" +
          "<h2>What is sent, if you say yes</h2><p>Every finished run: the name you choose, your public id and the recording of the run (the game's version, the seed of its random numbers and what you did in each frame). No score is sent: the server plays the run again and counts the score it makes. Your public id is a fingerprint of a key the game makes and keeps in your preferences; the key signs everything sent and never leaves your computer. The leaderboard page shows your name, the start of your id and your best runs, which anyone can download and watch.</p>\n" +
          "<h2>What is logged</h2><p>The server's log notes each request (method, path, status, duration and the address it came from) and every refused run with its reason and the start of the player's id. For the limits on submissions, requests are counted per address and per player for one minute; those counts are deleted a few minutes later.</p>\n" +
          "<h2>How long it is kept</h2><p>Your best scores (of all time and of each week) and the runs that made them are kept while they are on the leaderboard. Other runs lose their recording after 30 days; of every run only its fingerprint stays, so that it cannot be sent twice. The server's operator decides how long their logs and past weeks are kept.</p>\n" +
          "<h2>How to delete your scores</h2><p>In the game's settings, \u201cDelete my leaderboard scores\u201d (press twice): the server deletes your name, scores and recordings from every board, and the game stops sending and forgets your key. The request is signed with your key, so nobody else can delete yours.</p>\n" +
          "<h2>What stays on your computer</h2><p>Your progress (coins, outfits, best score), your settings and your last recorded runs stay in your data folder.</p>\n" +
          "<h2>Ads</h2><p>Rewarded ads are trailers of our own games or come from an ad network. You can choose non-personalised ads in the game's settings.</p>\n" +
          $"<h2>Contact</h2><p>{H(MakerCatalogue.Maker)} answers any question about this policy.</p></article>\n");

    // The live leaderboard puts its boards between the marks; the text between them is shown only by a server that keeps no scores.
    static string Leaderboards(bool es) => Page(es, es ? "Clasificaciones" : "Leaderboards", Href(SitePaths.Leaderboard, !es),
        $"{SiteContent.BoardStart}\n<h1>{(es ? "Clasificaciones" : "Leaderboards")}</h1>\n" +
        $"<p class=\"note\">{(es ? "Este servidor no guarda puntuaciones." : "This server keeps no scores.")}</p>\n{SiteContent.BoardEnd}\n");

    /// <summary>
    /// The language switch leads to the home page, since this page stands in for addresses that
    /// have no page of their own to switch to. Its link back is relative to the base, so it does
    /// not depend on how deep the missing address was.
    /// </summary>
    static string NotFound(bool es) => Page(es, es ? "No encontrado" : "Not found", Href(SitePaths.Root, !es),
        $"<article class=\"text\"><h1>{(es ? "Aquí no hay nada" : "Nothing here")}</h1><p>{(es ? "Esta página no existe o ya no está." : "This page does not exist or has gone.")} <a href=\"{Href(SitePaths.Root, es)}\">{(es ? "Volver al inicio" : "Back home")}</a></p></article>\n");

    /// <summary>
    /// The string is raw and not interpolated, so braces are plain CSS. The rules for narrow
    /// screens come after the general ones because they override them at equal weight, as when h1
    /// goes from 38 to 28 pixels. The board's rules follow last and win such ties in turn. The grid
    /// fits its own columns: in a full-width main of 900 pixels, padding and border leave 832,
    /// which holds four columns of at least 190 with gaps of 16.
    /// </summary>
    const string Css = """
        :root { --deep: #0a2540; --mid: #1d6f9e; --teal: #3fb6c8; --sand: #c9b27c; --ink: #eef5f8; --panel: rgba(10, 37, 64, .85); }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; font: 17px/1.55 "DejaVu Sans", system-ui, sans-serif; color: var(--ink);
               background: linear-gradient(180deg, var(--teal) 0, var(--mid) 320px, var(--deep) 900px) fixed; }
        a { color: #bdf3ff; }
        .bar { display: flex; flex-wrap: wrap; align-items: center; justify-content: space-between; gap: 8px 20px; padding: 14px 28px; background: var(--deep); border-bottom: 2px solid rgba(238, 245, 248, .35); }
        .brand { font-weight: bold; font-size: 20px; text-decoration: none; color: var(--ink); }
        .wave { color: var(--teal); }
        .bar nav { display: flex; flex-wrap: wrap; align-items: center; gap: 8px 22px; }
        .bar nav a { text-decoration: none; }
        .bar nav a:hover, .card:hover strong { text-decoration: underline; }
        .lang { padding: 3px 10px; border: 2px solid rgba(238, 245, 248, .5); border-radius: 14px; }
        main { max-width: 900px; margin: 28px auto; padding: 24px 32px 32px; background: var(--deep); border: 2px solid rgba(238, 245, 248, .3); border-radius: 18px; }
        h1 { font-size: 38px; margin: 6px 0 8px; }
        h2 { font-size: 22px; margin: 28px 0 10px; color: #bdf3ff; }
        .intro p, .tag { font-size: 20px; }
        .hero { display: flex; flex-wrap: wrap; gap: 26px; align-items: center; }
        .hero > div { min-width: 0; flex: 1 1 14rem; }
        h1, h2, p, li { overflow-wrap: anywhere; }
        img { max-width: 100%; height: auto; }
        .icon { border-radius: 30px; box-shadow: 0 6px 18px rgba(0, 0, 0, .45); }
        .meta { color: #c4d9e4; margin: 4px 0; }
        .appid { font: 13px monospace; color: #8fb3c6; margin: 0; }
        video { display: block; width: 100%; max-width: 640px; height: auto; aspect-ratio: 16 / 9; margin: 22px auto 0; border-radius: 12px; background: #000; }
        .features li { margin: 4px 0; }
        .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(190px, 1fr)); gap: 16px; }
        .card { display: flex; flex-direction: column; align-items: center; gap: 6px; padding: 16px; text-align: center; text-decoration: none; color: var(--ink);
                background: rgba(29, 111, 158, .35); border: 2px solid rgba(238, 245, 248, .25); border-radius: 16px; }
        .card:hover { background: rgba(63, 182, 200, .35); }
        .card img { border-radius: 20px; }
        .card span { font-size: 14px; color: #c4d9e4; }
        footer { text-align: center; padding: 10px 16px 30px; color: #eef5f8; font-size: 14px; }
        @media (max-width: 640px) {
          body { font-size: 16px; }
          .bar { padding: 10px 14px; }
          main { margin: 12px 8px; padding: 14px 14px 20px; border-radius: 12px; }
          h1 { font-size: 28px; }
          .intro p, .tag { font-size: 17px; }
          .grid { grid-template-columns: repeat(auto-fill, minmax(130px, 1fr)); gap: 10px; }
          .icon { width: 96px; height: 96px; border-radius: 22px; }
        }
        """ + SiteContent.BoardCss;
}
