/*
 * Raises a real server over a throwaway copy of the site and asks it for paths that try to leave
 * the served folders. Both tests copy the content first, start the server on that copy, then judge
 * status and body together. Requests go out through RawHttp because HttpClient's Uri would
 * collapse plain dot segments before sending them.
 */
using System.Text;

namespace DeepDive.Server.Tests;

public class TraversalTests
{
    [Fact]
    public async Task NothingOutsideTheMediaAndPagesIsServedAsAFile()
    {
        var (root, secret) = TestServers.CopyContent();
        await using var server = await TestServers.StartAsync(contentRoot: root);
        // Covers plain, percent-encoded, twice-encoded, backslashed and absolute spellings. For
        // example, %252e decodes once to %2e and only a second decoding gives a dot, while
        // "....//" turns into "../" if a filter strips "../" once.
        string[] targets =
        [
            "/secret.txt", "/../secret.txt", "/Media/../../secret.txt", "/Media/../secret.txt",
            "/Media/%2e%2e/%2e%2e/secret.txt", "/Media/%2E%2E/secret.txt", "/Media/..%2f..%2fsecret.txt", "/Media/..%2Fsecret.txt",
            "/Media/..%5c..%5csecret.txt", "/Media/..\\..\\secret.txt", "/Pages/%2e%2e%2f%2e%2e%2fsecret.txt", "/Pages/....//....//secret.txt",
            "/Media/%252e%252e/secret.txt", "//secret.txt", "/Media//" + root.TrimStart('/') + "/../secret.txt",
            "/Pages/%2f" + Uri.EscapeDataString(Path.Combine(Path.GetDirectoryName(root)!, "secret.txt")),
            "/Data/AdData.broken.csv", "/Data/ShortLinks.csv", "/Media/../Data/AdData.broken.csv", "/Data/", "/Data/AdData.csv/../AdData.broken.csv",
            "/store/details?id=../secret", "/store/details?id=..%2f..%2fsecret", "/store/details?id=%2e%2e", "/store/details?id=../../site/secret",
            "/store/details?id=com.tidewater.deepdive.en.html%00", "/store/details?id=/etc/passwd", "/go/..%2f..%2fsecret",
            "/Media/", "/Pages/", "/Pages/store/",
        ];
        foreach (var target in targets)
        {
            var (status, head, body) = await RawHttp.GetAsync(server.BaseAddress, target);
            var text = Encoding.UTF8.GetString(body);
            // Both codes count as a refusal; a redirect or a server error fails, and the message
            // names the path.
            Assert.True(status is 400 or 404, $"{target}: {status}\n{head}");
            Assert.DoesNotContain(secret, text);
            // The raw catalogue still holds this placeholder, so finding it means the file was
            // served from disk instead of through its endpoint.
            Assert.DoesNotContain("{{SERVER}}", text);
            Assert.DoesNotContain("root:", text);
        }
        // The same way of asking reaches what is meant to be served.
        foreach (var target in (string[])["/Media/TRAILER_CoralRush_ENGLISH.mp4", "/Media/./ICON_CoralRush.png", "/Pages/store/../site.css", "/store/details?id=com.tidewater.coralrush"])
            Assert.Equal(200, (await RawHttp.GetAsync(server.BaseAddress, target)).Status);
        // The catalogue itself comes through its endpoint, filled in.
        var (ok, _, catalogue) = await RawHttp.GetAsync(server.BaseAddress, "/Data/AdData.csv");
        Assert.Equal(200, ok);
        Assert.DoesNotContain("{{SERVER}}", Encoding.UTF8.GetString(catalogue));
    }

    [Fact]
    public async Task ASymlinkOutOfTheMediaFolderIsNotFollowed()
    {
        var (root, secret) = TestServers.CopyContent();
        // The link lies in a served folder under a trailer-like name, so its target is what sets
        // it apart.
        File.CreateSymbolicLink(Path.Combine(root, "Media", "TRAILER_Link_ENGLISH.mp4"), Path.Combine(Path.GetDirectoryName(root)!, "secret.txt"));
        await using var server = await TestServers.StartAsync(contentRoot: root);
        var (status, _, body) = await RawHttp.GetAsync(server.BaseAddress, "/Media/TRAILER_Link_ENGLISH.mp4");
        Assert.DoesNotContain(secret, Encoding.UTF8.GetString(body));
        Assert.Equal(404, status);
    }
}
