using DeepDive.Platform.Processes;
using DeepDive.Site.Contract;
using DeepDive.Sound;

namespace DeepDive.ContentMaker;

/// <summary>Makes the maker's server content: the catalogue, the pages, the icons and (unless --no-media) the trailers.</summary>
internal static class ContentMakerMain
{
    /// <summary>What the player of this tool is told when the trailers cannot be encoded.</summary>
    public const string NoFfmpegLine =
        "DeepDive.ContentMaker: ffmpeg was not found on PATH (its absolute folders only; Debian: apt install ffmpeg). The trailers need it; --no-media makes the rest without it.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter log, TextWriter error)
    {
        string? output = null;
        bool media = true;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--no-media") media = false;
            // Trailers are kept in the repository: remake only the one that changed, so history grows by that one.
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else
            {
                error.WriteLine("usage: DeepDive.ContentMaker --out DIR [--no-media | --only GAME]");
                return 2;
            }
        }
        if (output is null)
        {
            error.WriteLine("usage: DeepDive.ContentMaker --out DIR [--no-media | --only GAME]");
            return 2;
        }
        // Found before anything is written, so a machine without it fails at once and leaves the folder as it was.
        string? ffmpeg = null;
        if (media && (ffmpeg = ExecutablePath.Resolve("ffmpeg")) is null)
        {
            error.WriteLine(NoFfmpegLine);
            return 69;
        }
        var mediaDir = Path.Combine(output, SiteContent.MediaFolder);
        Directory.CreateDirectory(mediaDir);
        Write(output, SiteContent.CatalogueFile, MakerCatalogue.CatalogueCsv());
        Write(output, SiteContent.BrokenRowsFile, MakerCatalogue.BrokenRowsCsv());
        Write(output, SiteContent.ShortLinksFile, MakerCatalogue.ShortLinksCsv());
        PageMaker.WriteAll(Path.Combine(output, SiteContent.PagesFolder));
        var sounds = media ? SoundBank.Build() : null;
        foreach (var game in MakerCatalogue.All)
        {
            var icon = IconMaker.Draw(game);
            Platform.Rendering.PngWriter.Write(Path.Combine(mediaDir, game.IconFile), icon);
            if (sounds is null || (only is not null && only != game.Key)) continue;
            log.WriteLine($"trailer {game.Key} ({game.TrailerSeconds} s)");
            TrailerMaker.Make(ffmpeg!, game, icon, sounds, mediaDir);
        }
        return 0;
    }

    static void Write(string output, string file, string text)
    {
        var path = Path.Combine(output, file);
        // Lets the file name carry a subfolder; an existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
