using System.Text;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Hosting;

namespace DeepDive.Server;

/// <summary>The maker's web site: the catalogue, the media, the pages and the fault profiles on top of them.</summary>
internal sealed class MakerSite
{
    // Routes: the paths both sides know, from the root.
    public const string RootPath = "/" + SitePaths.Root;
    public const string CataloguePath = "/" + SitePaths.Configuration;
    public const string MediaPath = "/" + SitePaths.Media;
    public const string StorePath = "/" + SitePaths.Store;
    public const string PrivacyPath = "/" + SitePaths.Privacy;
    public const string LeaderboardPath = "/" + SitePaths.Leaderboard;
    public const string ShortLinkPrefix = "/" + SitePaths.ShortLinks;

    private const string HtmlType = "text/html; charset=utf-8";
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly string[] GetHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Filled only by the constructor and just read afterwards, so concurrent requests share it
    /// without a lock. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, string> shortLinks = new(StringComparer.Ordinal);

    public MakerSite(string contentRoot, string profile, string? dataDir, Uri? publicAddress, string pathBase = "")
    {
        ContentRoot = contentRoot;
        Profile = profile;
        DataDir = dataDir;
        PublicAddress = publicAddress;
        PathBase = pathBase;
        LoadShortLinks();
    }

    /// <summary>"" or the prefix ("/deepdive") every page's links, styles, pictures and redirects are relative to.</summary>
    public string PathBase { get; }

    public string ContentRoot { get; }
    public string Profile { get; }
    public string? DataDir { get; }
    public Uri? PublicAddress { get; }

    /// <summary>Set once the listener is up; the catalogue's links are written against it.</summary>
    public string ServerText { get; private set; } = "";

    public void SetAddress(Uri listening) => ServerText = PublicAddress is { } pub ? pub.ToString().TrimEnd('/') : listening.ToString().TrimEnd('/') + PathBase;

    /// <summary>The site's leaderboard page in a language with its path base, whose board the live leaderboard fills in; null when there is none.</summary>
    public string? LeaderboardShell(string language)
    {
        var path = Path.Combine(ContentRoot, SiteContent.PagesFolder, SiteContent.PageFile(SiteContent.LeaderboardPage, language));
        return File.Exists(path) ? WithPathBase(File.ReadAllText(path)) : null;
    }

    /// <summary>Pages are written against the root (<c>&lt;base href="/"&gt;</c>); under a path base that one tag moves.</summary>
    private string WithPathBase(string html) => PathBase.Length == 0 ? html : html.Replace(SiteContent.RootBaseTag, $"<base href=\"{PathBase}/\">", StringComparison.Ordinal);

    public void Map(WebApplication app, MakerServerOptions options)
    {
        if (Profile == ServerProfiles.NoAnswer)
        {
            // Reads the request, then holds the connection open until the client or the server gives up.
            var stopping = app.Lifetime.ApplicationStopping;
            app.Use((HttpContext ctx, RequestDelegate _) => HoldForever(ctx, stopping));
            return;
        }

        app.UseRouting();
        app.MapMethods(RootPath, GetHead, Probe);
        app.MapMethods(CataloguePath, GetHead, SendCatalogue);
        app.MapMethods(StorePath, GetHead, SendStorePage);
        app.MapMethods(PrivacyPath, GetHead, ctx => SendPage(ctx, SiteContent.PrivacyPage));
        app.MapMethods(ShortLinkPrefix + "/{name}", GetHead, FollowShortLink);
        if (Profile == ServerProfiles.BrokenCatalogue) BrokenMedia.Map(app);
        ServerFeatures.Map(app, this, options);
        // Endpoints run here, so that a file is looked up only when no route matched.
        app.UseEndpoints(_ => { });

        // Only Media/ and Pages/ are served as files: the CSV templates stay behind their endpoint.
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".html"] = HtmlType;
        foreach (var folder in (string[])[SiteContent.MediaFolder, SiteContent.PagesFolder])
        {
            var dir = Path.Combine(ContentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            app.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = "/" + folder,
                FileProvider = new ContainedFileProvider(dir),
                ContentTypeProvider = types,
                ServeUnknownFileTypes = false,
            });
        }
        app.Run(ctx => SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound));
    }

    /// <summary>The leaderboard's placeholder page, until the live leaderboard maps its own.</summary>
    public void MapLeaderboardPage(IEndpointRouteBuilder app) =>
        app.MapMethods(LeaderboardPath, GetHead, ctx => SendPage(ctx, SiteContent.LeaderboardPage));

    private Task Probe(HttpContext ctx)
    {
        if (Profile == ServerProfiles.Probe503)
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return Task.CompletedTask;
        }
        // The probe is a HEAD on the root: it must answer even when the content has no home page.
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.ContentType = HtmlType;
            return Task.CompletedTask;
        }
        return SendPage(ctx, SiteContent.HomePage);
    }

    private async Task SendCatalogue(HttpContext ctx)
    {
        if (Profile == ServerProfiles.NoConfig)
        {
            await SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound);
            return;
        }
        var path = Path.Combine(ContentRoot, SiteContent.CatalogueFile);
        if (!File.Exists(path))
        {
            await SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound);
            return;
        }
        // Reading the template for each request makes an edited catalogue visible without a
        // restart.
        var text = CatalogueText.Render(await File.ReadAllTextAsync(path, ctx.RequestAborted), ServerText);
        if (Profile == ServerProfiles.NewerVersion) text = CatalogueText.BumpVersions(text);
        byte[] body;
        if (Profile == ServerProfiles.BrokenCatalogue)
        {
            var broken = Path.Combine(ContentRoot, SiteContent.BrokenRowsFile);
            // Without the hostile rows file only the byte-order mark is added. Nothing is put
            // between the rows and the catalogue here, so the line break between them must come
            // from the rows' own text.
            var rows = File.Exists(broken) ? CatalogueText.Render(await File.ReadAllTextAsync(broken, ctx.RequestAborted), ServerText) : "";
            // The mark sits right before a setting row, where a reader that keeps it loses the key.
            body = [.. Encoding.UTF8.Preamble, .. Utf8NoBom.GetBytes(rows + text)];
        }
        else body = Utf8NoBom.GetBytes(text);
        ctx.Response.ContentType = "text/csv; charset=utf-8";
        // The length counts encoded bytes, not characters, and is set for HEAD as well, which gets
        // the same headers without the body.
        ctx.Response.ContentLength = body.Length;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    private Task SendStorePage(HttpContext ctx)
    {
        var id = ctx.Request.Query[SitePaths.StoreIdParameter].ToString();
        // The app id becomes part of a file name: a safe name or nothing.
        if (!SafeNames.IsAppId(id)) return SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound);
        // The id a.b in English becomes Pages/store/a.b.en.html; a well-formed id with no such
        // file ends at the not-found page inside SendPage.
        return SendPage(ctx, SiteContent.StorePages + "/" + id);
    }

    private Task FollowShortLink(HttpContext ctx)
    {
        var name = ctx.Request.RouteValues["name"] as string ?? "";
        if (!shortLinks.TryGetValue(name, out var target)) return SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound);
        var lang = ctx.Request.Query[SitePaths.LanguageParameter].ToString();
        if (lang is "en" or "es") target += (target.Contains('?') ? "&" : "?") + SitePaths.LanguageParameter + "=" + lang;
        ctx.Response.Redirect(ctx.Request.PathBase + target);
        return Task.CompletedTask;
    }

    /// <summary>Pages/NAME.LANG.html in the asker's language (its language parameter, then Accept-Language, then English).</summary>
    private Task SendPage(HttpContext ctx, string name, int status = StatusCodes.Status200OK)
    {
        var lang = PageLanguage(ctx.Request);
        var path = Path.Combine(ContentRoot, SiteContent.PagesFolder, SiteContent.PageFile(name, lang));
        if (!File.Exists(path))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            if (name == SiteContent.NotFoundPage) return Task.CompletedTask;
            return SendPage(ctx, SiteContent.NotFoundPage, StatusCodes.Status404NotFound);
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = HtmlType;
        ctx.Response.Headers.ContentLanguage = lang;
        if (PathBase.Length == 0)
        {
            ctx.Response.ContentLength = new FileInfo(path).Length;
            return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.SendFileAsync(path, ctx.RequestAborted);
        }
        byte[] body = Utf8NoBom.GetBytes(WithPathBase(File.ReadAllText(path)));
        ctx.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    internal static string PageLanguage(HttpRequest request)
    {
        // Prefixes are enough, so es-MX gives "es". Another language, such as fr, decides nothing
        // here and falls through to the header.
        var hl = request.Query[SitePaths.LanguageParameter].ToString();
        if (hl.StartsWith("es", StringComparison.OrdinalIgnoreCase)) return "es";
        if (hl.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return "en";
        foreach (var v in request.Headers.AcceptLanguage)
        {
            if (v is null) continue;
            // The first Spanish or English tag in written order wins: "fr, en-GB;q=0.8, es" gives
            // "en".
            foreach (var part in v.Split(','))
            {
                var tag = part.Trim();
                if (tag.StartsWith("es", StringComparison.OrdinalIgnoreCase)) return "es";
                if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return "en";
            }
        }
        return "en";
    }

    private static async Task HoldForever(HttpContext ctx, CancellationToken stopping)
    {
        // The delay has no end of its own, so a token must break it. Linking in the stopping token
        // lets a shutdown release held requests instead of waiting for the clients to leave.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { ctx.Abort(); }
    }

    private void LoadShortLinks()
    {
        var path = Path.Combine(ContentRoot, SiteContent.ShortLinksFile);
        // Without the file the table stays empty and the short links answer 404.
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
        {
            var fields = line.Split(',');
            // Only the maker's own pages: a short link never sends a player elsewhere.
            if (fields.Length >= 2 && SafeNames.IsFileName(fields[0]) && fields[1].StartsWith('/') && !fields[1].StartsWith("//", StringComparison.Ordinal))
                shortLinks[fields[0]] = fields[1];
        }
    }
}
