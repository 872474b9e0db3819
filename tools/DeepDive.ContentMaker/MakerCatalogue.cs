using System.Globalization;
using System.Text;
using DeepDive.Site.Contract;

namespace DeepDive.ContentMaker;

/// <summary>The maker's games and the shared catalogue file that advertises them.</summary>
internal static class MakerCatalogue
{
    public const string Maker = "Tidewater Games";

    /// <summary>This game: its tag marks its settings rows; its own trailer row is listed and skipped by the game.</summary>
    public static readonly MakerGame DeepDive = new(
        CatalogueFormat.GameTag, "DeepDive", Platform.Devices.AppInfo.DefaultIdentifier, 16, TrailerTheme.Dive, "tovaro-classic", "PLAY_NOW",
        "#3fb6c8", "#0a2540",
        "Dive deep. Clean the sea.", "Bucea hondo. Limpia el mar.",
        ["Collect the trash", "Dodge mines and sharks", "Six divers to dress up"],
        ["Recoge la basura", "Esquiva minas y tiburones", "Seis buceadores que vestir"],
        "A calm, endless dive. Steer your swimmer through the deep, pick up the trash drifting in the water and watch your oxygen.",
        "Una inmersión tranquila y sin fin. Guía a tu buceador por las profundidades, recoge la basura que flota en el agua y vigila tu oxígeno.",
        1);

    /// <summary>The other games, each advertised in English and Spanish.</summary>
    public static readonly MakerGame[] Others =
    [
        new("CoralRush", "Coral Rush", "com.tidewater.coralrush", 14, TrailerTheme.Race, "wendro-flower", "DOWNLOAD",
            "#ff9f6b", "#b8325a",
            "Race the reef!", "¡Corre por el arrecife!",
            ["Faster every second", "Grab all that drifts"],
            ["Cada vez más rápido", "Atrapa todo lo que flota"],
            "A quick race over bright coral: the faster you swim, the more you grab, and the reef never ends.",
            "Una carrera veloz sobre corales de colores: cuanto más rápido nadas, más atrapas, y el arrecife nunca termina.",
            4),
        new("JellyDrift", "Jelly Drift", "com.tidewater.jellydrift", 22, TrailerTheme.Drift, "pelun-frog", "INSTALL",
            "#8e5bd6", "#14244a",
            "Drift with the jellies", "Déjate llevar por las medusas",
            ["Slow, deep and calm", "Find the glowing paths", "Relax to the music"],
            ["Lento, hondo y tranquilo", "Encuentra los caminos de luz", "Relájate con la música"],
            "Sink into the dark and float among glowing jellyfish. No timer, no rush: just you, the deep and the music.",
            "Húndete en la oscuridad y flota entre medusas luminosas. Sin reloj, sin prisa: solo tú, el fondo y la música.",
            2),
        new("ReefPatrol", "Reef Patrol", "com.tidewater.reefpatrol", 36, TrailerTheme.Patrol, "wendro-ponytail", "PLAY_NOW",
            "#2fc1b4", "#0b3b4d",
            "Guard the reef", "Protege el arrecife",
            ["Sharks on patrol", "Clear the reef of trash", "Bags, cans and bottles", "Keep your oxygen up", "How long can you last?"],
            ["Tiburones de patrulla", "Limpia el arrecife de basura", "Bolsas, latas y botellas", "Cuida tu oxígeno", "¿Cuánto aguantarás?"],
            "The sharks are hungry and the reef is full of trash. Clean it up, keep your distance and see how long you last.",
            "Los tiburones tienen hambre y el arrecife está lleno de basura. Límpialo, guarda las distancias y mira cuánto aguantas.",
            7),
    ];

    public static IEnumerable<MakerGame> All => [DeepDive, .. Others];

    /// <summary>The game that the cross-promotion link of this game leads to.</summary>
    public static MakerGame CrossPromoted => Others[0];

    /// <summary>A path of the site's own, from its root.</summary>
    static string StorePath(MakerGame g) => $"/{SitePaths.Store}?{SitePaths.StoreIdParameter}={g.AppId}";
    static readonly string Media = CatalogueFormat.ServerToken + "/" + SitePaths.Media + "/";

    public static string StoreLink(MakerGame g, bool spanish) => $"{CatalogueFormat.ServerToken}{StorePath(g)}&{SitePaths.LanguageParameter}={(spanish ? "es" : "en")}";

    /// <summary>"/Data/AdData.csv": a header, this game's settings, another game's settings, then one row per trailer.</summary>
    public static string CatalogueCsv()
    {
        var sb = new StringBuilder();
        sb.Append("id,video,gameLink,iconLink,buttonType,nameGame\n");
        var tag = DeepDive.Key;
        sb.Append(tag).Append(CatalogueFormat.TestAds).Append(",1\n");
        sb.Append(tag).Append(CatalogueFormat.FakeAdFrequency).Append(",50\n");
        sb.Append(tag).Append(CatalogueFormat.CurrentVersion).Append(',').Append(DeepDive.CurrentVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var g in Others)
            sb.Append(g.Key).Append(CatalogueFormat.CurrentVersion).Append(',').Append(g.CurrentVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var g in All)
            foreach (var spanish in (bool[])[false, true])
                sb.Append(g.Id(spanish)).Append(',')
                  .Append(Media).Append(g.TrailerFile(spanish)).Append(',')
                  .Append(StoreLink(g, spanish)).Append(',')
                  .Append(Media).Append(g.IconFile).Append(',')
                  .Append(g.ButtonType).Append(',')
                  .Append(g.Name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Rows the broken-catalogue profile puts before the good file, each a fault a client must survive.</summary>
    public static string BrokenRowsCsv()
    {
        var tag = DeepDive.Key;
        var good = Others[0];
        string Row(string id, string video, string link, string icon) => $"{id},{video},{link},{icon},DOWNLOAD,Broken Game\n";
        var media = Media;
        var store = StoreLink(good, false);
        var sb = new StringBuilder();
        sb.Append(tag).Append(CatalogueFormat.FakeAdFrequency).Append(",100\n"); // a duplicate key, and the first line after the byte-order mark
        sb.Append("lonely\r\n"); // the other line ends a reader must take: CR LF and a lone CR
        sb.Append(",\r");
        sb.Append("Short_ENGLISH,").Append(media).Append("TRAILER_Short_ENGLISH.mp4\n");
        sb.Append("Short_SPANISH,").Append(media).Append("TRAILER_Short_SPANISH.mp4,").Append(store).Append('\n');
        sb.Append(Row("Missing_ENGLISH", media + "TRAILER_Missing_ENGLISH.mp4", store, media + "ICON_Missing.png"));
        sb.Append(Row("Noise_ENGLISH", media + SiteContent.NoiseTrailer, store, media + SiteContent.NoiseIcon));
        sb.Append(Row("Huge_ENGLISH", media + SiteContent.HugeTrailer, store, media + SiteContent.HugeIcon));
        sb.Append(Row("../Escape_ENGLISH", media + good.TrailerFile(false), store, media + good.IconFile));
        sb.Append(Row("Script_ENGLISH", "javascript:alert(1)//TRAILER", store, media + good.IconFile));
        sb.Append(Row("Link_ENGLISH", media + good.TrailerFile(false), "javascript:alert(1)", media + good.IconFile));
        sb.Append(Row("File_ENGLISH", "file:///etc/passwd#TRAILER", store, "file:///etc/hostname"));
        sb.Append(Row(good.Id(false), media + Others[1].TrailerFile(false), store, media + good.IconFile)); // a duplicate id, racing the good row for one file
        return sb.ToString();
    }

    /// <summary>Short links of the maker's site: name, then a path on the site.</summary>
    public static string ShortLinksCsv() => $"{SitePaths.CrossPromotionLink},{StorePath(CrossPromoted)}\n";
}
