/*
 * Checks the catalogue, pages and media the server hands out, first as files and then over HTTP.
 * The file tests compare the content folder with what the maker tool generates now, and look into
 * each trailer and icon through MediaFacts. The HTTP tests start a server each, follow the
 * catalogue's links and the short link, and check status, type and language. Links on disk still
 * carry a {{SERVER}} token, while served ones carry the server's address, so the two groups
 * resolve them differently.
 */
using System.Net;
using System.Text;
using DeepDive.ContentMaker;
using DeepDive.Platform.Rendering;

namespace DeepDive.Server.Tests;

public class ContentTests
{
    /// <summary>
    /// The content folder beside the test assembly, which the last test here pins down; Committed
    /// reads text relative to it.
    /// </summary>
    static readonly string Root = MakerServer.DefaultContentRoot;
    static string Committed(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    [Fact]
    public void TheContentInTheRepositoryIsWhatTheMakerToolMakes()
    {
        // Edit the tool, forget to run it, and this says so.
        Assert.Equal(MakerCatalogue.CatalogueCsv(), Committed("Data/AdData.csv"));
        Assert.Equal(MakerCatalogue.BrokenRowsCsv(), Committed("Data/AdData.broken.csv"));
        Assert.Equal(MakerCatalogue.ShortLinksCsv(), Committed("Data/ShortLinks.csv"));
        // The pages are made afresh in a temporary folder, so the content folder is only read.
        var pages = Directory.CreateTempSubdirectory("pages-").FullName;
        PageMaker.WriteAll(pages);
        var made = Directory.EnumerateFiles(pages, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(pages, f)).Order().ToArray();
        var kept = Directory.EnumerateFiles(Path.Combine(Root, "Pages"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Path.Combine(Root, "Pages"), f)).Order().ToArray();
        // The sorted relative paths are compared before the contents, so a page that is missing or
        // left over on either side fails here, and the loop below can open each page in both
        // places.
        Assert.Equal(made, kept);
        foreach (var page in made) Assert.Equal(File.ReadAllText(Path.Combine(pages, page)), Committed(Path.Combine("Pages", page)));
        // Icons are compared as encoded bytes, so a change in the drawing or in the PNG encoder
        // shows up until the tool is run again.
        foreach (var game in MakerCatalogue.All)
            Assert.Equal(PngWriter.Encode(IconMaker.Draw(game)), File.ReadAllBytes(Path.Combine(Root, "Media", game.IconFile)));
    }

    [Fact]
    public void EveryTrailerAndIconIsWhatItClaims()
    {
        var csv = Committed("Data/AdData.csv");
        var rows = Catalogue.Trailers(csv);
        // Trailers for games other than this one, told apart by the tag missing from the row's
        // key.
        var others = rows.Where(r => !r[0].Contains(Catalogue.Tag, StringComparison.Ordinal)).ToArray();
        Assert.True(others.Select(r => r[5]).Distinct().Count() >= 3, "at least three other games");
        // Seconds by row key, filled only where ffprobe is installed.
        var durations = new Dictionary<string, double>();
        foreach (var row in rows)
        {
            Assert.Equal(6, row.Length);
            // The key must end in one of the two languages, which the partner lookup below relies
            // on: a key ending in _ENGLISH looks for the same key with _SPANISH, and the other way
            // round.
            Assert.Matches("^[A-Za-z0-9_-]+_(ENGLISH|SPANISH)$", row[0]);
            // Each language variant has its partner.
            var partner = row[0].EndsWith("_ENGLISH", StringComparison.Ordinal) ? row[0].Replace("_ENGLISH", "_SPANISH") : row[0].Replace("_SPANISH", "_ENGLISH");
            Assert.Contains(rows, r => r[0] == partner);

            // Field 1 is the video link and field 3 the icon link; both are judged by their bytes,
            // not by their file extension.
            var video = File.ReadAllBytes(MediaPath(row[1]));
            Assert.True(MediaFacts.IsMp4(video), row[1]);
            var icon = File.ReadAllBytes(MediaPath(row[3]));
            Assert.True(MediaFacts.IsPng(icon), row[3]);
            // IsPng has passed by now, so the 24 bytes PngSize reads are there.
            Assert.Equal((IconMaker.Size, IconMaker.Size), MediaFacts.PngSize(icon));
            // Without ffprobe the signature checks above still count, but codecs, picture size and
            // length go unchecked.
            if (!MediaFacts.HaveFfprobe) continue;
            var (streams, w, h, seconds) = MediaFacts.Probe(MediaPath(row[1]));
            Assert.Equal(["video=h264", "audio=aac"], streams);
            Assert.Equal((640, 360), (w, h));
            Assert.InRange(seconds, 12, 40);
            durations[row[0]] = seconds;
        }
        foreach (var row in rows.Where(r => r[0].EndsWith("_ENGLISH", StringComparison.Ordinal)))
        {
            // Same pictures, other words on screen: the two files differ.
            var spanish = row[1].Replace("_ENGLISH", "_SPANISH");
            // Equal bytes would mean that one language's video had been copied over the other's.
            Assert.NotEqual(File.ReadAllBytes(MediaPath(row[1])), File.ReadAllBytes(MediaPath(spanish)));
        }
        // Empty means that ffprobe was not found, so there are no lengths to judge.
        if (durations.Count == 0) return;
        // One trailer ends before the 30-second skip (the end card shows), one runs past it (it is skipped).
        Assert.Contains(others, r => durations[r[0]] < 29);
        // The limits of 29 and 31 keep a second clear of the 30-second mark on either side, so a
        // small change in a measured length cannot move a trailer across it.
        Assert.Contains(others, r => durations[r[0]] > 31);
    }

    /// <summary>
    /// Turns a link from the file on disk into a local path: {{SERVER}}/Media/a.png becomes a.png
    /// in the Media folder. A link without the prefix fails the assertion before anything is cut
    /// off it.
    /// </summary>
    static string MediaPath(string link)
    {
        const string prefix = "{{SERVER}}/Media/";
        Assert.StartsWith(prefix, link);
        return Path.Combine(Root, "Media", link[prefix.Length..]);
    }

    [Fact]
    public async Task EveryLinkOfTheCatalogueLeadsToWhatItSays()
    {
        await using var server = await TestServers.StartAsync();
        using var http = TestServers.Client(server.BaseAddress);
        var csv = await http.GetStringAsync("/Data/AdData.csv");
        foreach (var row in Catalogue.Trailers(csv))
        {
            foreach (var (link, type) in ((string, string)[])[(row[1], "video/mp4"), (row[3], "image/png")])
            {
                // The served file has the token replaced, so the link can be requested as it
                // stands.
                Assert.StartsWith(server.BaseAddress.ToString(), link);
                using var got = await http.GetAsync(link);
                Assert.Equal(HttpStatusCode.OK, got.StatusCode);
                Assert.Equal(type, got.Content.Headers.ContentType?.MediaType);
                var body = await got.Content.ReadAsByteArrayAsync();
                Assert.True(type == "video/mp4" ? MediaFacts.IsMp4(body) : MediaFacts.IsPng(body), link);
                // HEAD must announce the length GET really delivered, and send no body.
                using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, link));
                Assert.Equal(body.Length, head.Content.Headers.ContentLength);
                Assert.Empty(await head.Content.ReadAsByteArrayAsync());
            }
            // The store page of the advertised game, in the row's language.
            using var page = await http.GetAsync(row[2]);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            var html = await page.Content.ReadAsStringAsync();
            // The name is encoded before the search because the page holds it as HTML: an
            // ampersand in it appears as &amp;.
            Assert.Contains($"<h1>{WebUtility.HtmlEncode(row[5])}</h1>", html);
            Assert.Contains(row[0].EndsWith("_SPANISH", StringComparison.Ordinal) ? "lang=\"es\"" : "lang=\"en\"", html);
        }
    }

    /// <summary>
    /// The hl parameter beats the Accept-Language header, and its case and region are ignored, so
    /// ES-mx gives es. Without hl the best-rated language on offer wins: fr-FR is not offered, so
    /// es at 0.8 beats en at 0.5. Anything else falls back to English. Not-found answers follow the
    /// same rules and are HTML pages too, even for a missing video. An id with %2E for its dots
    /// finds the same game.
    /// </summary>
    [Theory]
    [InlineData("/?hl=es", null, 200, "es")]
    [InlineData("/", null, 200, "en")]
    [InlineData("/privacy?hl=es", null, 200, "es")]
    [InlineData("/privacy?hl=en", "es-ES,es;q=0.9", 200, "en")]
    [InlineData("/privacy", "fr-FR, es;q=0.8, en;q=0.5", 200, "es")]
    [InlineData("/privacy?hl=ES-mx", null, 200, "es")]
    [InlineData("/privacy?hl=de", "de", 200, "en")]
    [InlineData("/leaderboards?hl=es", null, 200, "es")]
    [InlineData("/leaderboards", "en-GB", 200, "en")]
    [InlineData("/store/details?id=com.tidewater.deepdive&hl=es", null, 200, "es")]
    [InlineData("/store/details?id=com.tidewater.deepdive", null, 200, "en")]
    [InlineData("/store/details?id=com.tidewater.nosuchgame&hl=es", null, 404, "es")]
    [InlineData("/store/details?id=com%2Etidewater%2Edeepdive", null, 200, "en")]
    [InlineData("/store/details", null, 404, "en")]
    [InlineData("/no/such/page?hl=es", null, 404, "es")]
    [InlineData("/Media/TRAILER_Nope_ENGLISH.mp4", null, 404, "en")]
    public async Task PagesComeInTheAskersLanguage(string path, string? acceptLanguage, int status, string lang)
    {
        await using var server = await TestServers.StartAsync();
        using var http = TestServers.Client(server.BaseAddress);
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Added without validation, so the header reaches the server as the test wrote it.
        if (acceptLanguage is not null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        Assert.Contains($"<html lang=\"{lang}\">", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheCrossPromotionShortLinkLeadsToAnotherGamesStorePage()
    {
        await using var server = await TestServers.StartAsync();
        using var http = TestServers.Client(server.BaseAddress);
        // A known language is carried over to the target; the unknown xx is dropped, not passed
        // on.
        foreach (var (hl, suffix) in ((string, string)[])[("", ""), ("?hl=es", "&hl=es"), ("?hl=xx", "")])
        {
            using var jump = await http.GetAsync("/go/try-new-game" + hl);
            // This needs a client that does not follow redirects by itself; otherwise the store
            // page's 200 would arrive here.
            Assert.Equal(HttpStatusCode.Redirect, jump.StatusCode);
            var target = jump.Headers.Location!.ToString();
            Assert.Equal($"/store/details?id={MakerCatalogue.CrossPromoted.AppId}{suffix}", target);
            Assert.NotEqual(MakerCatalogue.DeepDive.AppId, MakerCatalogue.CrossPromoted.AppId);
            using var page = await http.GetAsync(target);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        using var unknown = await http.GetAsync("/go/nowhere");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task TheContentTravelsWithTheServerIntoItsUsersOutput()
    {
        // This test assembly references the server: the content must sit next to it, as it does next to the game.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, MakerServer.ContentFolderName), MakerServer.DefaultContentRoot.TrimEnd('/'));
        Assert.True(File.Exists(Path.Combine(MakerServer.DefaultContentRoot, "Data", "AdData.csv")));
        await using var server = await TestServers.StartAsync();
        using var http = TestServers.Client(server.BaseAddress);
        var css = await http.GetAsync("/Pages/site.css");
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
        // Content-Length counts bytes, so the text is measured in UTF-8 and not in characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(Committed("Pages/site.css")), css.Content.Headers.ContentLength);
    }
}
