/*
 * Checks that each server profile misbehaves in its own way and in no other. The catalogue tests
 * compare a profile's file with one fetched from a separate normal server, after Neutral has
 * turned each server's address back into a token. The broken profile's links are then followed to
 * see what lies behind them. The silent profile is tested through timeouts, and through what
 * becomes of a waiting request when the server is stopped.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DeepDive.Server.Tests;

public class ProfileTests
{
    /// <summary>
    /// The UTF-8 byte order mark, which only the broken catalogue is expected to start with.
    /// </summary>
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The catalogue with the server's own address put back as a token, so two servers' files compare.</summary>
    static string Neutral(string csv, MakerServer server) => csv.Replace(server.BaseAddress.ToString().TrimEnd('/'), "{{SERVER}}");

    /// <summary>
    /// The reference copy, from a server of its own that is stopped again before the caller goes
    /// on.
    /// </summary>
    static async Task<string> NormalCatalogue()
    {
        await using var normal = await TestServers.StartAsync();
        using var http = TestServers.Client(normal.BaseAddress);
        return Neutral(await http.GetStringAsync("/Data/AdData.csv"), normal);
    }

    /// <summary>
    /// The two statuses are for HEAD on the root, which serves as the probe, and for GET on the
    /// catalogue. They vary independently: Probe503 still serves the catalogue, and NoConfig still
    /// answers the probe.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 200)]
    [InlineData(ServerProfiles.Normal, 200, 200)]
    [InlineData(ServerProfiles.NoConfig, 200, 404)]
    [InlineData(ServerProfiles.NewerVersion, 200, 200)]
    [InlineData(ServerProfiles.BrokenCatalogue, 200, 200)]
    [InlineData(ServerProfiles.Probe503, 503, 200)]
    public async Task EachProfileServesWhatItsNameSays(string? profile, int probeStatus, int catalogueStatus)
    {
        var normal = await NormalCatalogue();
        await using var server = await TestServers.StartAsync(profile);
        using var http = TestServers.Client(server.BaseAddress);

        using var probe = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/"));
        Assert.Equal(probeStatus, (int)probe.StatusCode);

        using var csvResponse = await http.GetAsync("/Data/AdData.csv");
        Assert.Equal(catalogueStatus, (int)csvResponse.StatusCode);
        var bytes = await csvResponse.Content.ReadAsByteArrayAsync();
        // The trailers themselves are there whatever the catalogue says.
        using var trailer = await http.GetAsync("/Media/TRAILER_CoralRush_ENGLISH.mp4");
        Assert.Equal(HttpStatusCode.OK, trailer.StatusCode);
        // Without a catalogue there is nothing more to compare.
        if (catalogueStatus != 200) return;

        Assert.Equal("text/csv", csvResponse.Content.Headers.ContentType?.MediaType);
        bool bom = bytes.AsSpan().StartsWith(Bom);
        Assert.Equal(profile == ServerProfiles.BrokenCatalogue, bom);
        // GetString would keep the mark as a character of the first key, so its three bytes are
        // skipped.
        var served = Encoding.UTF8.GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
        // Checked before Neutral, which puts the token back in.
        Assert.DoesNotContain("{{SERVER}}", served);
        var csv = Neutral(served, server);
        // The broken catalogue is left out, as its rows may be too short or link elsewhere.
        if (profile != ServerProfiles.BrokenCatalogue)
            foreach (var row in Catalogue.Trailers(csv))
                Assert.All(new[] { row[1], row[2], row[3] }, link => Assert.StartsWith("{{SERVER}}/", link));

        switch (profile)
        {
            case ServerProfiles.NewerVersion:
                // The version must be exactly one above the normal server's, whatever number that
                // is.
                Assert.Equal(int.Parse(Catalogue.Setting(normal, "CurrentVer")) + 1, int.Parse(Catalogue.Setting(csv, "CurrentVer")));
                // Nothing else moves: the same rows, the same trailers.
                Assert.Equal(Catalogue.Trailers(normal).Select(r => string.Join(',', r)), Catalogue.Trailers(csv).Select(r => string.Join(',', r)));
                // Together with the equal trailers, the equal line count shows that no row was
                // added or lost.
                Assert.Equal(normal.Split('\n').Length, csv.Split('\n').Length);
                break;
            case ServerProfiles.BrokenCatalogue:
                var rows = Catalogue.Rows(csv);
                // The good file is all there, after the hostile rows.
                Assert.EndsWith(normal, csv);
                Assert.StartsWith(Catalogue.Tag, csv);
                // From here on, one assertion for each kind of bad row: no value at all, a trailer
                // with too few fields, a path in the key, a script link, and a setting or a
                // trailer given twice.
                Assert.Contains(rows, r => r.Length < 2);
                Assert.Contains(rows, r => r.Length is >= 2 and < 6 && r[1].Contains("TRAILER", StringComparison.Ordinal));
                Assert.Contains(rows, r => r[0].Contains("../", StringComparison.Ordinal));
                // The length check comes first because r[2] is read as well.
                Assert.Contains(rows, r => r.Length >= 3 && (r[1].StartsWith("javascript:", StringComparison.Ordinal) || r[2].StartsWith("javascript:", StringComparison.Ordinal)));
                Assert.Contains(rows.Where(r => r.Length >= 2).GroupBy(r => r[0]), g => g.Count() > 1 && g.Key.StartsWith(Catalogue.Tag, StringComparison.Ordinal));
                Assert.Contains(Catalogue.Trailers(csv).GroupBy(r => r[0]), g => g.Count() > 1);
                break;
            default:
                // The other profiles that serve a catalogue must serve the normal one, character
                // for character.
                Assert.Equal(normal, csv);
                break;
        }
    }

    [Fact]
    public async Task TheBrokenCatalogueLinksToMediaThatAreNotWhatTheyClaim()
    {
        await using var server = await TestServers.StartAsync(ServerProfiles.BrokenCatalogue);
        using var http = TestServers.Client(server.BaseAddress);
        var csv = Neutral(Encoding.UTF8.GetString(await http.GetByteArrayAsync("/Data/AdData.csv")), server);
        // Leaves a path such as /Media/x.mp4, which the client resolves against the server under
        // test.
        string Local(string link) => link.Replace("{{SERVER}}", "");
        // The broken file repeats trailer keys, on which ToDictionary would throw, so rows are
        // grouped and the first of each key is kept. Rows under six fields are dropped, as r[3] is
        // read below.
        var rows = Catalogue.Trailers(csv).Where(r => r.Length >= 6).GroupBy(r => r[0]).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        bool seenOversized = false;
        foreach (var id in (string[])["Missing_ENGLISH", "Noise_ENGLISH", "Huge_ENGLISH"])
        {
            var row = rows[id];
            foreach (var (link, isVideo) in ((string, bool)[])[(row[1], true), (row[3], false)])
            {
                // Returns as soon as the headers are in; the default would first buffer the whole
                // oversized body.
                using var response = await http.GetAsync(Local(link), HttpCompletionOption.ResponseHeadersRead);
                if (id == "Missing_ENGLISH")
                {
                    Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
                    continue;
                }
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                await using var body = await response.Content.ReadAsStreamAsync();
                var start = new byte[2 * 1024 * 1024];
                // Reads up to 2 MiB. A shorter body gives a smaller count instead of an exception,
                // so the small noise files pass through here too.
                int got = await body.ReadAtLeastAsync(start, start.Length, throwOnEndOfStream: false);
                var head = start.AsSpan(0, got);
                if (id == "Noise_ENGLISH")
                {
                    Assert.False(MediaFacts.IsMp4(head) || MediaFacts.IsPng(head), link);
                    continue;
                }
                // Oversized: a real signature, then far more bytes than any trailer, declared up front or not.
                Assert.True(isVideo ? MediaFacts.IsMp4(head) : head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']), link);
                // The buffer must be full, which shows that the body really goes on for 2 MiB even
                // when no length is declared.
                Assert.Equal(start.Length, got);
                if (response.Content.Headers.ContentLength is { } length) Assert.True(length > 100_000_000, $"{link}: {length}");
                seenOversized = true;
            }
        }
        Assert.True(seenOversized);
        // A HEAD tells the size without sending it.
        using var headOnly = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/Media/TRAILER_Huge_ENGLISH.mp4"));
        Assert.True(headOnly.Content.Headers.ContentLength > 100_000_000);
        Assert.Empty(await headOnly.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task TheSilentServerAcceptsConnectionsAndNeverAnswersUntilItStops()
    {
        // Not an await using, since the test stops the server itself halfway through.
        var server = await TestServers.StartAsync(ServerProfiles.NoAnswer);
        // A plain connection must succeed, so the timeouts below mean silence and not a closed
        // port.
        using (var tcp = new TcpClient())
            await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        using var http = TestServers.Client(server.BaseAddress, seconds: 1.5);
        // HttpClient reports its timeout as TaskCanceledException, whereas a refused connection
        // would be an HttpRequestException. Each path waits out the full 1.5 seconds.
        foreach (var path in (string[])["/", "/Data/AdData.csv"])
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path)));

        // A request still hanging when the server stops ends with an error, and stopping is not held up by it.
        using var patient = TestServers.Client(server.BaseAddress, seconds: 60);
        var hanging = patient.GetAsync("/Data/AdData.csv");
        // Gives the request time to reach the server before it is stopped.
        await Task.Delay(200);
        await server.DisposeAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => hanging);
        // Disposing a second time must do no harm.
        await server.DisposeAsync();
    }
}
