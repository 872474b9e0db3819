using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>The connectivity probe: a HEAD request every ten seconds of real time, published in <see cref="IsConnected"/>.</summary>
public sealed class InternetChecker : Behaviour
{
    public const float ProbeInterval = 10f;
    public const string ConnectedMessage = "Internet connection is available.";
    public const string DisconnectedMessage = "<color=red>No internet connection available.</color>";

    /// <summary>The outcome of the last completed probe; false until the first one completes.</summary>
    public static bool IsConnected { get; set; }

    /// <summary>The probe's address; the maker's server root unless the scene sets another.</summary>
    public string? probeEndpoint;

    // One request and one step object, reused probe after probe: the probe allocates nothing on the frame loop.
    readonly HttpRequest _request = new();
    readonly WaitForSecondsRealtime _interval = new(ProbeInterval);
    Probe? _probe;
    string? _lastFailure;

    protected override void Start()
    {
        probeEndpoint ??= MakerSite.Url(SitePaths.Root);
        StartRoutine(Probing());
    }

    IEnumerator Probing()
    {
        while (true)
        {
            yield return CheckInternetConnection();
            yield return _interval;
        }
    }

    /// <summary>One probe, as a step routine: it ends when the HTTP client has answered or given up.</summary>
    public IEnumerator CheckInternetConnection()
    {
        _probe ??= new Probe(this);
        return _probe.busy ? new Probe(this) : _probe;
    }

    internal static void ResetStatics() => IsConnected = false;

    void Send(HttpRequest request)
    {
        // The address is made once, at the start: a probe allocates nothing on the frame loop.
        probeEndpoint ??= MakerSite.Url(SitePaths.Root);
        request.Prepare(HttpVerb.Head, probeEndpoint, OnlineLimits.Probe);
        Http.client.Send(request);
    }

    void Publish(HttpRequest request)
    {
        IsConnected = request.succeeded;
        if (IsConnected)
        {
            _lastFailure = null;
            Debug.Log(ConnectedMessage);
            return;
        }
        Debug.Log(DisconnectedMessage);
        // The reason once per change, not every ten seconds.
        if (request.error != _lastFailure)
        {
            _lastFailure = request.error;
            Debug.Log($"The probe of {request.url} failed: {request.error}");
        }
    }

    /// <summary>The steps of one probe; disposing it (the routine abandoned) releases the request.</summary>
    sealed class Probe(InternetChecker owner) : IEnumerator, IDisposable
    {
        readonly HttpRequest _ownRequest = new();
        int _state; // 0: not sent, 1: waiting for the answer

        public bool busy => _state != 0;
        HttpRequest request => this == owner._probe ? owner._request : _ownRequest;

        public object? Current => null;

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                owner.Send(request);
            }
            if (!request.isDone) return true; // again next frame
            _state = 0;
            owner.Publish(request);
            return false;
        }

        public void Reset() => _state = 0;

        // Called when the routine ends or is stopped: a probe still in flight is let go.
        public void Dispose()
        {
            if (_state == 1) request.Dispose();
            _state = 0;
        }
    }
}
