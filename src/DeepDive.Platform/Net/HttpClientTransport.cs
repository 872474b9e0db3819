using System.Net;
using System.Net.Http.Headers;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Net;

/// <summary>
/// The desktop's HTTP client: every request runs on the thread pool with its own time limit and size
/// cap, and nothing is allocated on the frame loop's thread to start one. An optional gate holds the
/// requests until a server that is still starting listens (the in-process maker's server). Redirects are
/// followed only within the address's own origin, and a download's body goes to its file as it comes.
/// </summary>
public sealed class HttpClientTransport : IHttpClient, IDisposable
{
    // Made on the first request's thread-pool thread: its assembly loads off the frame loop.
    readonly Lazy<HttpClient> _http = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    readonly Task? _gate;
    readonly TimeProvider _clock;
    readonly Action<HttpRequest, int> _run;

    /// <summary>Redirects followed within one origin before the request is refused.</summary>
    public const int MaxRedirects = 5;

    /// <param name="clock">Times each request's limit: the system's, or a test's that holds a request in flight as long as it likes.</param>
    public HttpClientTransport(Task? gate = null, TimeProvider? clock = null)
    {
        _gate = gate;
        _clock = clock ?? TimeProvider.System;
        _run = (r, g) => _ = RunAsync(r, g);
    }

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Followed by hand, so that none leads to another host, port or scheme.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        // Each request carries its own limit; the client's must never cut one short.
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("DeepDive", "1"));
        return http;
    }

    public void Send(HttpRequest request)
    {
        int generation = request.Begin();
        request.run = _run;
        request.queuedGeneration = generation;
        ThreadPool.UnsafeQueueUserWorkItem(request, preferLocal: false);
    }

    async Task RunAsync(HttpRequest request, int generation)
    {
        var limits = request.limits;
        using var cts = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _clock);
        request.abort = cts;
        if (!request.IsCurrent(generation)) return;
        try
        {
            if (!Uri.TryCreate(request.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                request.Complete(generation, false, 0, null, $"not an http or https address: {request.url}");
                return;
            }
            if (_gate != null)
            {
                try { await _gate.WaitAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                catch (Exception e)
                {
                    request.Complete(generation, false, 0, null, $"the server is not running: {e.GetBaseException().Message}");
                    return;
                }
            }
            // The time limit covers the whole exchange, body included, from when the request goes out.
            cts.CancelAfter(limits.timeout);
            using var response = await SendWithinOrigin(request, uri, cts.Token).ConfigureAwait(false);
            if (response == null) return;
            int status = (int)response.StatusCode;
            if (IsRedirect(status))
            {
                var where = response.Headers.Location is { } l ? new Uri(uri, l).GetLeftPart(UriPartial.Path) : "nowhere";
                request.Complete(generation, false, status, null, $"refused a redirect from {request.url} to {where}: only the same host, port and scheme are followed, {MaxRedirects} times at most");
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                request.Complete(generation, false, status, null, $"HTTP {status} {response.ReasonPhrase} from {request.url}");
                return;
            }
            if (request.verb == HttpVerb.Head)
            {
                request.Complete(generation, true, status, null, null);
                return;
            }
            if (response.Content.Headers.ContentLength is long claimed && claimed > limits.maxBytes)
            {
                request.Complete(generation, false, status, null, TooLarge(request, claimed));
                return;
            }
            if (request.downloadPath != null)
            {
                await Download(request, generation, status, response.Content, cts.Token).ConfigureAwait(false);
                return;
            }
            var body = await ReadCapped(response.Content, limits.maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null) request.Complete(generation, false, status, null, TooLarge(request, null));
            else request.Complete(generation, true, status, body, null);
        }
        catch (OperationCanceledException) when (request.IsCurrent(generation))
        {
            request.Complete(generation, false, 0, null, $"timed out after {limits.timeout.TotalSeconds:0.#} s: {request.url}");
        }
        catch (OperationCanceledException)
        {
            // Abandoned by the game: nobody waits for an answer.
        }
        catch (Exception e)
        {
            request.Complete(generation, false, 0, null, $"{e.GetBaseException().Message} ({request.url})");
        }
        finally
        {
            request.abort = null;
        }
    }

    static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// Sends the request, following redirects that stay on the first address's scheme, host and port; the last
    /// answer (a redirect still, when one led elsewhere or there were too many), or null once it failed.
    /// </summary>
    async Task<HttpResponseMessage?> SendWithinOrigin(HttpRequest request, Uri uri, CancellationToken ct)
    {
        var method = request.verb switch { HttpVerb.Head => HttpMethod.Head, HttpVerb.Post => HttpMethod.Post, _ => HttpMethod.Get };
        var at = uri;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, at);
            if (request.verb == HttpVerb.Post)
            {
                message.Content = new ByteArrayContent(request.body ?? []);
                if (request.contentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.contentType);
            }
            var response = await _http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!IsRedirect((int)response.StatusCode) || response.Headers.Location is not { } location || hop == MaxRedirects) return response;
            var next = new Uri(at, location);
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0) return response;
            response.Dispose();
            at = next;
        }
    }

    /// <summary>Streams the body into the request's file through the stored-file writer: capped as it comes, synced,
    /// checked, and only then given its name.</summary>
    static async Task Download(HttpRequest request, int generation, int status, HttpContent content, CancellationToken ct)
    {
        StoredFileWriter writer;
        try
        {
            writer = StoredFileWriter.Begin(request.downloadPath!);
        }
        catch (IOException e)
        {
            request.Complete(generation, false, status, null, $"could not write {request.downloadPath}: {e.Message}");
            return;
        }
        using (writer)
        {
            await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var chunk = new byte[81920];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
                if (n == 0) break;
                if (writer.length + n > request.limits.maxBytes)
                {
                    request.Complete(generation, false, status, null, TooLarge(request, null));
                    return;
                }
                try
                {
                    await writer.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    request.Complete(generation, false, status, null, $"could not write {request.downloadPath}: {e.Message}");
                    return;
                }
            }
            try
            {
                writer.Seal();
                if (request.verify?.Invoke(writer.temporaryPath) is { } refused)
                {
                    request.Complete(generation, false, status, null, $"refused {request.url}: {refused}");
                    return;
                }
                // Abandoned meanwhile: nobody would list the file, so it is not kept.
                if (!request.IsCurrent(generation)) return;
                writer.Commit();
            }
            catch (IOException e)
            {
                request.Complete(generation, false, status, null, $"could not write {request.downloadPath}: {e.Message}");
                return;
            }
            request.CompleteDownload(generation, status, writer.length);
        }
    }

    static string TooLarge(HttpRequest r, long? claimed) =>
        $"refused {r.url}: {(claimed is long c ? $"{c} bytes" : "the body")} exceeds the {r.limits.maxBytes} bytes allowed";

    /// <summary>The whole body, or null once it grows past the cap (the rest is not read).</summary>
    static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
    }
}
