/*
 * Runs a bare Kestrel server inside the test process and answers requests from a table of handlers
 * keyed by path. Start returns it already listening; On, Bytes and Rows then fill the table and
 * return the server so that calls chain. Each request passes through Serve, which counts it, runs
 * its handler and keeps the figures read through Hits and mostAtOnce. Requests run in parallel
 * with the test, so the state they share is concurrent or interlocked.
 */
using System.Collections.Concurrent;
using System.Net;
using DeepDive.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>
/// A server that means harm, on a free loopback port: each path answers as the test set it up. It counts the
/// requests for each path and the most that were running at once.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    public const string Catalogue = "/Data/AdData.csv";

    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    int _running, _mostAtOnce;

    public Uri BaseAddress { get; }
    public int mostAtOnce => Volatile.Read(ref _mostAtOnce);
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    /// <summary>The maker's own trailer and icon, good files to mix among the bad.</summary>
    public static readonly byte[] GoodTrailer = File.ReadAllBytes(Path.Combine(MakerServer.DefaultContentRoot, "Media", "TRAILER_CoralRush_ENGLISH.mp4"));
    public static readonly byte[] GoodIcon = File.ReadAllBytes(Path.Combine(MakerServer.DefaultContentRoot, "Media", "ICON_CoralRush.png"));

    HostileServer()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so two servers can run side by side in one
        // test.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        // Read only after the start: the port that was really bound is not known before it.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
    }

    public static HostileServer Start() => new();

    public string Url(string path) => new Uri(BaseAddress, path).AbsoluteUri;

    public HostileServer On(string path, Func<HttpContext, Task> answer)
    {
        // A later call for the same path replaces its answer, also while the server runs.
        _routes[path] = answer;
        return this;
    }

    public HostileServer Bytes(string path, byte[] body, string type = "application/octet-stream") =>
        On(path, ctx =>
        {
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
        });

    /// <summary>The catalogue: the game's own settings, then one trailer row per (id, video path, icon path).</summary>
    public HostileServer Rows(IEnumerable<(string id, string video, string icon)> rows, string name = "Hostile Game")
    {
        var lines = new List<string> { "id,video,gameLink,iconLink,buttonType,nameGame", "DeepDiveCurrentVer,1", "DeepDiveFakeAdFrequency,50" };
        foreach (var (id, video, icon) in rows)
            lines.Add(string.Join(',', id, Absolute(video), Url("/store/" + id), Absolute(icon), "DOWNLOAD", name));
        var text = System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        return Bytes(Catalogue, text, "text/csv");
    }

    /// <summary>
    /// "/m/good.png" gets this server's address in front, while a value that starts with "http"
    /// passes unchanged, so a row can point at another host.
    /// </summary>
    string Absolute(string pathOrUrl) => pathOrUrl.StartsWith("http", StringComparison.Ordinal) ? pathOrUrl : Url(pathOrUrl);

    async Task Serve(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "/";
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        int now = Interlocked.Increment(ref _running);
        int most;
        // Raises the peak without a lock. With now 3 and a peak of 2, the swap stores 3; if
        // another request stored 4 in between, the swap fails, the loop reads 4 and stops.
        while (now > (most = Volatile.Read(ref _mostAtOnce)) && Interlocked.CompareExchange(ref _mostAtOnce, now, most) != most) { }
        try
        {
            if (path == "/" && HttpMethods.IsHead(ctx.Request.Method)) return; // the probe: online
            if (_routes.TryGetValue(path, out var answer)) await answer(ctx);
            else ctx.Response.StatusCode = 404;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The game hung up: that is its right.
        }
        finally
        {
            // Runs after the probe's early return and after a failed answer too; otherwise the
            // running count would creep up and inflate the peak.
            Interlocked.Decrement(ref _running);
        }
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
