using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Http;

namespace DeepDive.Server;

/// <summary>The hostile files of the broken-catalogue profile, made on the fly so the repository carries none of them.</summary>
internal static class BrokenMedia
{
    /// <summary>Far above any sane trailer: a client that does not cap its downloads would fill its disk.</summary>
    public const long OversizedBytes = 256L * 1024 * 1024;

    public const int NoiseBytes = 96 * 1024;

    public const string NoiseVideoPath = MakerSite.MediaPath + "/" + SiteContent.NoiseTrailer;
    public const string NoiseIconPath = MakerSite.MediaPath + "/" + SiteContent.NoiseIcon;
    public const string OversizedVideoPath = MakerSite.MediaPath + "/" + SiteContent.HugeTrailer;
    public const string OversizedIconPath = MakerSite.MediaPath + "/" + SiteContent.HugeIcon;

    private static readonly byte[] Noise = MakeNoise();

    // A real mp4 start, so that only a size cap stops the download.
    private static readonly byte[] Mp4Head = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1'];
    private static readonly byte[] PngHead = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Seeded, so every run serves the same bytes; neither an mp4 box nor an image signature.</summary>
    public static ReadOnlySpan<byte> NoiseBody => Noise;

    private static byte[] MakeNoise()
    {
        var bytes = new byte[NoiseBytes];
        new Random(9).NextBytes(bytes);
        bytes[0] = 0x42; // never an accidental signature
        return bytes;
    }

    public static void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app)
    {
        string[] getHead = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(NoiseVideoPath, getHead, ctx => SendNoise(ctx, "video/mp4"));
        app.MapMethods(NoiseIconPath, getHead, ctx => SendNoise(ctx, "image/png"));
        app.MapMethods(OversizedVideoPath, getHead, ctx => SendOversized(ctx, "video/mp4", Mp4Head, declareLength: true));
        // No Content-Length here: the cap must hold while the bytes come in, not only up front.
        app.MapMethods(OversizedIconPath, getHead, ctx => SendOversized(ctx, "image/png", PngHead, declareLength: false));
    }

    private static Task SendNoise(HttpContext ctx, string type)
    {
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = Noise.Length;
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(Noise, ctx.RequestAborted).AsTask();
    }

    private static async Task SendOversized(HttpContext ctx, string type, byte[] head, bool declareLength)
    {
        ctx.Response.ContentType = type;
        if (declareLength) ctx.Response.ContentLength = OversizedBytes;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        var chunk = new byte[64 * 1024];
        head.CopyTo(chunk, 0);
        try
        {
            for (long sent = 0; sent < OversizedBytes; sent += chunk.Length)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                if (sent == 0) Array.Clear(chunk, 0, head.Length);
            }
        }
        catch (OperationCanceledException) { } // the client gave up, as it should
        catch (IOException) { }
    }
}
