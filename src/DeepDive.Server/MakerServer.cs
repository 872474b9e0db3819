/*
 * Builds, starts and stops the Kestrel host that serves a MakerSite. StartAsync is the way to an
 * instance, as the constructor is private: it checks the options, sets up logging, proxy handling
 * and services, lets the site map its routes, then listens. The real address is known only after
 * that, so it reaches the site and BaseAddress last. A failure while verifying or starting to
 * listen stops and disposes the host before the exception goes on. The caller owns the returned
 * server and ends it with DisposeAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DeepDive.Server;

/// <summary>The maker's web server, started on its own or inside the game's process.</summary>
public sealed class MakerServer : IAsyncDisposable
{
    public const string ContentFolderName = "MakerContent";

    private readonly WebApplication app;
    /// <summary>
    /// 0 until the first DisposeAsync swaps in 1; an int so that Interlocked can do it atomically.
    /// </summary>
    private int disposed;

    private MakerServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The generated content that the build copies next to this assembly.</summary>
    public static string DefaultContentRoot
    {
        get
        {
            // Location is empty for an assembly bundled into a single file or loaded from bytes;
            // the process's base directory stands in then.
            var here = Path.GetDirectoryName(typeof(MakerServer).Assembly.Location);
            return Path.Combine(string.IsNullOrEmpty(here) ? AppContext.BaseDirectory : here, ContentFolderName);
        }
    }

    /// <summary>The listening address, with a trailing slash.</summary>
    public Uri BaseAddress { get; }

    /// <summary>A logger of the server's own logging (its providers and filters).</summary>
    public ILogger CreateLogger(string category) => app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(category);

    public static async Task<MakerServer> StartAsync(MakerServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var profile = ServerProfiles.Resolve(options.Profile);
        // Made absolute once, so a later change of the process's current directory does not move
        // the content.
        var root = Path.GetFullPath(options.ContentRoot);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no content folder at {root}");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");
        if (options.PublicAddress is { } pub && pub.Scheme != Uri.UriSchemeHttp && pub.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the public address must be http or https", nameof(options));
        var dataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir);
        if (dataDir is not null) PrepareDataDir(dataDir, options.VerifyAtStart);
        string pathBase = NormalisePathBase(options.PathBase);

        // The empty builder reads no configuration files and watches nothing: the game starts this on a background thread.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = root,
            ApplicationName = typeof(MakerServer).Assembly.GetName().Name,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(options.ListenAddress, options.Port);
        });
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A filter for one category outranks the minimum level, so request lines at Information
        // pass even when the minimum is Warning.
        if (options.RequestLog) builder.Logging.AddFilter(RequestLog.Category, LogLevel.Information);
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (options.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // Only the proxies named: the framework's default trusts loopback, which any local program can be.
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies) f.KnownProxies.Add(proxy);
                // Only the last entry of X-Forwarded-For is taken: from "a, b" sent by a known
                // proxy the client becomes b, and a stays unread.
                f.ForwardLimit = 1;
            });

        var site = new MakerSite(root, profile, dataDir, options.PublicAddress, pathBase);
        ServerFeatures.AddServices(builder.Services, site, options);
        var app = builder.Build();
        if (options.RequestLog)
        {
            var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLog.Category);
            // Added first, so it surrounds all the middleware below, including the handler of the
            // no-answer profile.
            app.Use(next => RequestLog.Wrap(next, requests));
        }
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        // Must come before site.Map, which adds routing: "/deepdive/x" becomes path "/x" with path
        // base "/deepdive", and the routes are written without the prefix. The short-link redirect
        // puts it back from the request.
        if (pathBase.Length > 0) app.UsePathBase(pathBase);
        site.Map(app, options);
        try
        {
            // Runs before the listener opens, so a failed check never leaves a port answering.
            if (options.VerifyAtStart) await ServerFeatures.VerifyAsync(app, ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // What did start (the run checkers) stops before the services it uses are disposed under it: a start that
            // failed (a taken port) logged a checker's ObjectDisposedException.
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                try { await app.StopAsync(limit.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or AggregateException) { }
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Read back from the server because port 0 is replaced by the port actually bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var listening = new Uri((addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server reports no address")).TrimEnd('/') + "/");
        site.SetAddress(listening);
        return new MakerServer(app, listening);
    }

    /// <summary>"" or "/a/b" without a trailing slash; anything else is a configuration fault.</summary>
    internal static string NormalisePathBase(string? pathBase)
    {
        // Examples: "/deepdive/" gives "/deepdive" and "/" gives "", while "deepdive", "/a//b" and
        // "/a/../b" throw. "//" throws too, as trimming leaves it empty and without its leading
        // slash.
        if (string.IsNullOrEmpty(pathBase) || pathBase == "/") return "";
        string p = pathBase.TrimEnd('/');
        if (!p.StartsWith('/') || p.Contains("//", StringComparison.Ordinal) || p.Split('/').Skip(1).Any(seg => seg is "." or ".." || !SafeNames.IsFileName(seg)))
            throw new ServerConfigurationException($"the path base '{pathBase}' must look like /deepdive (letters, digits, '-', '_' and '.' between slashes)");
        return p;
    }

    /// <summary>Makes the data folder, and with <paramref name="verify"/> makes sure the server can write in it.</summary>
    static void PrepareDataDir(string dataDir, bool verify)
    {
        try
        {
            if (File.Exists(dataDir)) throw new IOException("it is a file");
            Directory.CreateDirectory(dataDir);
            if (!verify) return;
            // The process id keeps servers in different processes that share the folder from
            // touching each other's probe. A real write is needed because CreateDirectory also
            // succeeds on an existing folder that is read-only.
            string probe = Path.Combine(dataDir, $".write-check-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"the data folder {dataDir} cannot be used: {e.Message}", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value: the first caller sees 0 and shuts down, later ones see 1
        // and return at once, perhaps before the shutdown has finished.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
