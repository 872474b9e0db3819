/*
 * Fills the folder named by --out with the server's content in one pass. Main reads the options,
 * writes the text files and pages, and then goes through the catalogue, drawing each game's icon
 * and handing it to the trailer maker with the shared sounds. It returns 0 when done, and 2 for
 * arguments it cannot use, before anything is written.
 */
using DeepDive.Site.Contract;
using DeepDive.Sound;

namespace DeepDive.ContentMaker;

/// <summary>Makes the maker's server content: the catalogue, the pages, the icons and (unless --no-media) the trailers.</summary>
internal static class ContentMakerMain
{
    public static int Main(string[] args)
    {
        string? output = null;
        bool media = true;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A last --out without a value fails the length test and ends in the usage message.
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--no-media") media = false;
            // Trailers are kept in the repository: remake only the one that changed, so history grows by that one.
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else
            {
                Console.Error.WriteLine("usage: DeepDive.ContentMaker --out DIR [--no-media | --only GAME]");
                return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("usage: DeepDive.ContentMaker --out DIR [--no-media | --only GAME]");
            return 2;
        }
        var mediaDir = Path.Combine(output, SiteContent.MediaFolder);
        Directory.CreateDirectory(mediaDir);
        Write(output, SiteContent.CatalogueFile, MakerCatalogue.CatalogueCsv());
        Write(output, SiteContent.BrokenRowsFile, MakerCatalogue.BrokenRowsCsv());
        Write(output, SiteContent.ShortLinksFile, MakerCatalogue.ShortLinksCsv());
        PageMaker.WriteAll(Path.Combine(output, SiteContent.PagesFolder));
        // Built once for all trailers; null also stands for --no-media in the loop below.
        var sounds = media ? SoundBank.Build() : null;
        foreach (var game in MakerCatalogue.All)
        {
            var icon = IconMaker.Draw(game);
            Platform.Rendering.PngWriter.Write(Path.Combine(mediaDir, game.IconFile), icon);
            // Skips just the trailer: the icon above is drawn again for every game, even with
            // --only.
            if (sounds is null || (only is not null && only != game.Key)) continue;
            Console.WriteLine($"trailer {game.Key} ({game.TrailerSeconds} s)");
            TrailerMaker.Make(game, icon, sounds, mediaDir);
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
