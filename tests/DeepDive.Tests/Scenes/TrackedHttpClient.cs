using DeepDive.Platform.Net;

namespace DeepDive.Tests.Scenes;

/// <summary>Passes the game's requests on and keeps the ones sent since the last look, so a test's frame can wait for the
/// answers it asked for (as a fast enough network would give them) instead of pausing on the wall clock. A request an
/// earlier frame sent and that still hangs is not waited for again: the frames go on around it, as the game's do.</summary>
public sealed class TrackedHttpClient(IHttpClient inner) : IHttpClient
{
    readonly List<HttpRequest> _sent = new();
    readonly List<HttpRequest> _waiting = new();
    // Sized ahead so that keeping them allocates nothing in a frame.
    readonly List<HttpRequest> _every = new(1024);

    /// <summary>The last request sent whose address holds this text (the test reads its answer).</summary>
    public string? watch;
    public HttpRequest? watched { get; set; }

    public void Send(HttpRequest request)
    {
        lock (_sent)
        {
            _sent.Add(request);
            _every.Add(request);
        }
        if (watch != null && request.url.Contains(watch, StringComparison.Ordinal)) watched = request;
        inner.Send(request);
    }

    /// <summary>Every request sent so far, in order.</summary>
    public HttpRequest[] Every()
    {
        lock (_sent) return _every.ToArray();
    }

    /// <summary>From now on only what is sent next is waited for (what frames stepped outside a wait sent runs on its own).</summary>
    public void Forget()
    {
        lock (_sent) _sent.Clear();
    }

    /// <summary>Waits for the answers (or the failures) of the requests sent since the last call; false when
    /// <paramref name="patience"/> ran out first.</summary>
    public bool WaitForAnswers(TimeSpan patience)
    {
        lock (_sent)
        {
            _waiting.AddRange(_sent);
            _sent.Clear();
        }
        bool answered = SpinWait.SpinUntil(() => _waiting.TrueForAll(static r => !r.isRunning), patience);
        _waiting.Clear();
        return answered;
    }
}
