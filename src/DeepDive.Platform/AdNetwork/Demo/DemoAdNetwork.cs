using System.Globalization;
using System.Text.Json;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using P = DeepDive.Site.Contract.AdNetworkProtocol;

namespace DeepDive.Platform.AdNetwork.Demo;

/// <summary>
/// A client of the maker's demo ad network: its requests go through the engine's HTTP client with the protocol's
/// time and size limits, and their answers are handled on the frame loop, where the ad objects raise their events
/// and the network draws its own full-screen card.
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    static readonly HttpLimits Limits = HttpLimits.Seconds(P.RequestLimitSeconds, P.MaxAnswerBytes);

    readonly string _server;
    readonly Func<string> _language;
    readonly List<(HttpRequest request, Action<JsonElement?> done)> _inFlight = new();
    DemoAdPump? _pump;
    bool _initialised;

    /// <param name="server">The maker's server, with a trailing slash.</param>
    /// <param name="region">The device's two-letter region, sent with the consent question.</param>
    /// <param name="language">"es" or "en", asked whenever the network shows or loads something: the game's language, not the system's.</param>
    /// <param name="http">The HTTP client; the engine's (<see cref="Http.client"/>) when none is given.</param>
    public DemoAdNetwork(Uri server, string region, Func<string> language, IHttpClient? http = null)
    {
        _server = server.AbsoluteUri.EndsWith('/') ? server.AbsoluteUri : server.AbsoluteUri + "/";
        _language = language;
        this.http = http;
        this.region = region;
    }

    public string region { get; }
    /// <summary>The language of the network's own texts and of the creatives it asks for: "es" or "en".</summary>
    public string language => _language() == "es" ? "es" : "en";
    public IHttpClient? http { get; }
    public bool childDirected { get; private set; }
    public MaxAdContentRating maxRating { get; private set; } = MaxAdContentRating.G;
    /// <summary>Where the network asks for consent; without one it assumes no consent (non-personalised ads).</summary>
    public IConsentForm? consentForm { get; set; }
    /// <summary>The answer given on the consent form, once asked.</summary>
    public bool? consent { get; private set; }

    /// <summary>Whether <see cref="Initialize"/> was called: the network's start (and its first ad's load) is under way or over.</summary>
    public bool initialiseAsked { get; private set; }
    /// <summary>Requests sent whose answers have not yet been handled on the frame loop.</summary>
    public int pending => _inFlight.Count;
    /// <summary>Whether every request sent has its answer (or its failure) in, handled or not.</summary>
    public bool answered
    {
        get
        {
            foreach (var (request, _) in _inFlight)
                if (!request.isDone) return false;
            return true;
        }
    }

    public void SetTagForChildDirectedTreatment(bool value) => childDirected = value;
    public void SetMaxAdContentRating(MaxAdContentRating rating) => maxRating = rating;

    public void Initialize(string appId, Action onComplete)
    {
        EnsurePump();
        initialiseAsked = true;
        Get(Query(P.Init, P.AppParameter, appId), ok =>
        {
            if (ok == null) { Debug.LogWarning("Demo ad network: initialisation failed; no ads this session"); return; }
            if (_initialised) return;
            _initialised = true;
            onComplete();
        });
    }

    public void RequestConsentIfRequired()
    {
        Get(Query(P.Consent, P.RegionParameter, region), answer =>
        {
            if (answer is not { } a || !Flag(a, P.Required)) return;
            if (consentForm == null) { consent = false; return; }
            consentForm.ShowConsent(yes => consent = yes);
        });
    }

    public INetworkRewardedAd CreateRewardedAd(string adUnitId) => new DemoRewardedAd(this, adUnitId);

    /// <summary>The component that shows the card and hands the answers to the frame loop.</summary>
    public DemoAdPump pump => EnsurePump();

    DemoAdPump EnsurePump()
    {
        if (Objects.Alive(_pump)) return _pump!;
        var go = new GameObject("Demo Ad Network");
        _pump = go.AddComponent<DemoAdPump>();
        _pump.network = this;
        return _pump;
    }

    /// <summary><paramref name="path"/> with one query parameter, its value escaped.</summary>
    internal static string Query(string path, string name, string value) => path + "?" + name + "=" + Uri.EscapeDataString(value);

    /// <summary>Handles the answers that came in; called once per frame by the pump. Nothing is allocated while none did.</summary>
    internal void Drain()
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var (request, done) = _inFlight[i];
            if (!request.isDone) continue;
            _inFlight.RemoveAt(i--);
            JsonElement? result = null;
            if (request.succeeded && request.data is { } body)
            {
                try
                {
                    using var doc = JsonDocument.Parse(body);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object) result = doc.RootElement.Clone();
                    else Debug.LogWarning($"Demo ad network: {request.url} answered something that is not an object");
                }
                catch (JsonException e) { Debug.LogWarning($"Demo ad network: {request.url} answered no JSON ({e.Message})"); }
            }
            else Debug.LogWarning($"Demo ad network: {request.error}");
            request.Dispose();
            try { done(result); } catch (Exception e) { Debug.LogException("Demo ad network", e); }
        }
    }

    /// <summary>GET or POST <paramref name="path"/>; <paramref name="done"/> gets the JSON object (null on any failure) on the frame loop.</summary>
    internal void Get(string path, Action<JsonElement?> done, bool post = false)
    {
        EnsurePump();
        var request = new HttpRequest();
        if (post) request.PreparePost(_server + path, Limits, [], "text/plain");
        else request.Prepare(HttpVerb.Get, _server + path, Limits);
        _inFlight.Add((request, done));
        (http ?? Http.client).Send(request);
    }

    internal static string Text(JsonElement e, string name, string fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    internal static double Number(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : fallback;

    internal static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
