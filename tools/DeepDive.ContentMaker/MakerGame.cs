using DeepDive.Site.Contract;

namespace DeepDive.ContentMaker;

/// <summary>One of the maker's games, as the catalogue, its trailer, its icon and its store page show it.</summary>
/// <param name="Key">The game's tag in the shared catalogue, and the stem of its ids and file names.</param>
internal sealed record MakerGame(
    string Key,
    string Name,
    string AppId,
    int TrailerSeconds,
    TrailerTheme Theme,
    string Look,
    string ButtonType,
    string IconTop,
    string IconBottom,
    string TaglineEn,
    string TaglineEs,
    string[] FeaturesEn,
    string[] FeaturesEs,
    string AboutEn,
    string AboutEs,
    int CurrentVersion)
{
    public string Id(bool spanish) => Key + "_" + (spanish ? CatalogueFormat.SpanishMark : CatalogueFormat.EnglishMark);
    // The mark in the file name is what makes the row a trailer row for its readers.
    public string TrailerFile(bool spanish) => CatalogueFormat.TrailerMark + "_" + Id(spanish) + ".mp4";
    public string IconFile => "ICON_" + Key + ".png";
}
