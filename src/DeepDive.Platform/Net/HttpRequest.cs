namespace DeepDive.Platform.Net;

/// <summary>
/// One HTTP exchange. The client fills it on a background thread and publishes it whole; the frame loop
/// reads the result once <see cref="isDone"/> is true. A request can be prepared again and resent
/// (the probe reuses one), and <see cref="Dispose"/> abandons one still running.
/// </summary>
public sealed class HttpRequest : IDisposable, IThreadPoolWorkItem
{
    const int Idle = 0, Running = 1, Done = 2;

    int _state;
    int _generation;
    CancellationTokenSource? _abort;

    public HttpVerb verb { get; private set; }
    public string url { get; private set; } = "";
    public HttpLimits limits { get; private set; }

    /// <summary>True once the outcome is known; read on the frame loop, allocation-free.</summary>
    public bool isDone => Volatile.Read(ref _state) == Done;
    /// <summary>True while a client works on it: sent, and neither answered nor abandoned since.</summary>
    public bool isRunning => Volatile.Read(ref _state) == Running;
    /// <summary>A 2xx answer whose whole body arrived within the limits.</summary>
    public bool succeeded { get; private set; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int statusCode { get; private set; }
    /// <summary>The body of a successful GET (none when it went to <see cref="downloadPath"/>).</summary>
    public byte[]? data { get; private set; }
    /// <summary>Where a download's body is streamed to, through the stored-file writer; null for a body kept in memory.</summary>
    public string? downloadPath { get; private set; }
    /// <summary>Checks a download's finished file (by its temporary path) before it takes its name, on the client's
    /// thread: null when it is what it claims, else why not.</summary>
    public Func<string, string?>? verify { get; private set; }
    /// <summary>The bytes a successful download wrote.</summary>
    public long downloadedBytes { get; private set; }
    /// <summary>Why it failed, in words for the log.</summary>
    public string? error { get; private set; }

    /// <summary>What a POST sends, and its media type.</summary>
    public byte[]? body { get; private set; }
    public string? contentType { get; private set; }

    /// <summary>Sets what to ask; a request still running is abandoned first.</summary>
    public HttpRequest Prepare(HttpVerb verb, string url, HttpLimits limits)
    {
        Abandon();
        this.verb = verb;
        this.url = url;
        this.limits = limits;
        body = null;
        contentType = null;
        downloadPath = null;
        verify = null;
        downloadedBytes = 0;
        succeeded = false;
        statusCode = 0;
        data = null;
        error = null;
        Volatile.Write(ref _state, Idle);
        return this;
    }

    /// <summary>A POST of <paramref name="content"/>; the answer's body is capped by the limits as a GET's is.</summary>
    public HttpRequest PreparePost(string url, HttpLimits limits, byte[] content, string mediaType)
    {
        Prepare(HttpVerb.Post, url, limits);
        body = content;
        contentType = mediaType;
        return this;
    }

    /// <summary>
    /// A GET whose body goes straight to <paramref name="path"/>, never whole in memory: written whole or not at
    /// all, and only once <paramref name="check"/> found the finished file good.
    /// </summary>
    public HttpRequest PrepareDownload(string url, HttpLimits limits, string path, Func<string, string?>? check)
    {
        Prepare(HttpVerb.Get, url, limits);
        downloadPath = path;
        verify = check;
        return this;
    }

    /// <summary>Publishes a download's outcome: the bytes now stored under <see cref="downloadPath"/>.</summary>
    public void CompleteDownload(int generation, int statusCode, long bytes)
    {
        lock (this)
        {
            if (!IsCurrent(generation)) return;
            downloadedBytes = bytes;
            Complete(generation, true, statusCode, null, null);
        }
    }

    /// <summary>Called by a client when it takes the request; the answer must carry the generation back.</summary>
    public int Begin()
    {
        Volatile.Write(ref _state, Running);
        return Interlocked.Increment(ref _generation);
    }

    /// <summary>The client's cancellation for this run; cancelled when the request is abandoned.</summary>
    internal CancellationTokenSource? abort
    {
        get => Volatile.Read(ref _abort);
        set => Volatile.Write(ref _abort, value);
    }

    // Queued on the thread pool by a client without allocating: the request is its own work item.
    internal Action<HttpRequest, int>? run;
    internal int queuedGeneration;

    void IThreadPoolWorkItem.Execute() => run?.Invoke(this, queuedGeneration);

    internal bool IsCurrent(int generation) => Volatile.Read(ref _generation) == generation && Volatile.Read(ref _state) == Running;

    /// <summary>Publishes an outcome, unless the request was abandoned or prepared anew meanwhile.</summary>
    public void Complete(int generation, bool succeeded, int statusCode, byte[]? data, string? error)
    {
        lock (this)
        {
            if (!IsCurrent(generation)) return;
            this.succeeded = succeeded;
            this.statusCode = statusCode;
            this.data = succeeded ? data : null;
            this.error = error;
            Volatile.Write(ref _state, Done);
        }
    }

    /// <summary>Stops waiting for a running request; a late answer is dropped.</summary>
    void Abandon()
    {
        lock (this)
        {
            if (Volatile.Read(ref _state) == Running)
            {
                Interlocked.Increment(ref _generation);
                Volatile.Write(ref _state, Idle);
            }
        }
        var cts = Interlocked.Exchange(ref _abort, null);
        if (cts != null)
        {
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Releases the request: a running one is abandoned and the body is let go.</summary>
    public void Dispose()
    {
        Abandon();
        data = null;
    }
}
