using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.AdNetwork.Demo;

/// <summary>
/// A client of the maker's demo ad network: its answers come over HTTP on other threads and are handed to the
/// frame loop, where the ad objects raise their events and the network draws its own full-screen card.
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(30);

    readonly HttpClient _http;
    readonly ConcurrentQueue<Action> _toFrameLoop = new();
    DemoAdPump? _pump;
    bool _initialised;
    int _pending;

    /// <param name="server">The maker's server, with a trailing slash.</param>
    /// <param name="region">The device's two-letter region, sent with the consent question.</param>
    /// <param name="language">"es" or "en": the language of the network's own texts.</param>
    public DemoAdNetwork(Uri server, string region, string language)
    {
        _http = new HttpClient { BaseAddress = server, Timeout = RequestLimit };
        this.region = region;
        this.language = language == "es" ? "es" : "en";
    }

    public string region { get; }
    public string language { get; }
    public bool childDirected { get; private set; }
    public MaxAdContentRating maxRating { get; private set; } = MaxAdContentRating.G;
    /// <summary>Where the network asks for consent; without one it assumes no consent (non-personalised ads).</summary>
    public IConsentForm? consentForm { get; set; }
    /// <summary>The answer given on the consent form, once asked.</summary>
    public bool? consent { get; private set; }

    /// <summary>Whether <see cref="Initialize"/> was called: the network's start (and its first ad's load) is under way or over.</summary>
    public bool initialiseAsked { get; private set; }
    /// <summary>Requests sent whose answers have not yet been handled on the frame loop.</summary>
    public int pending => Volatile.Read(ref _pending);

    public void SetTagForChildDirectedTreatment(bool value) => childDirected = value;
    public void SetMaxAdContentRating(MaxAdContentRating rating) => maxRating = rating;

    public void Initialize(string appId, Action onComplete)
    {
        EnsurePump();
        initialiseAsked = true;
        Get($"adnet/v1/init?app={Uri.EscapeDataString(appId)}", ok =>
        {
            if (ok == null) { Debug.LogWarning("Demo ad network: initialisation failed; no ads this session"); return; }
            if (_initialised) return;
            _initialised = true;
            onComplete();
        });
    }

    public void RequestConsentIfRequired()
    {
        Get($"adnet/v1/consent?region={Uri.EscapeDataString(region)}", answer =>
        {
            if (answer is not { } a || !a.TryGetProperty("required", out var r) || !r.GetBoolean()) return;
            if (consentForm == null) { consent = false; return; }
            consentForm.ShowConsent(yes => consent = yes);
        });
    }

    public INetworkRewardedAd CreateRewardedAd(string adUnitId) => new DemoRewardedAd(this, adUnitId);

    /// <summary>The component that shows the card and runs what the network threads hand over.</summary>
    public DemoAdPump pump => EnsurePump();

    DemoAdPump EnsurePump()
    {
        if (Objects.Alive(_pump)) return _pump!;
        var go = new GameObject("Demo Ad Network");
        _pump = go.AddComponent<DemoAdPump>();
        _pump.network = this;
        return _pump;
    }

    /// <summary>Runs what the HTTP threads handed over; called once per frame by the pump.</summary>
    internal void Drain()
    {
        while (_toFrameLoop.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Debug.LogException("Demo ad network", e); }
        }
    }

    /// <summary>GET or POST <paramref name="path"/>; <paramref name="done"/> gets the JSON body (null on any failure) on the frame loop.</summary>
    internal void Get(string path, Action<JsonElement?> done, bool post = false)
    {
        Interlocked.Increment(ref _pending);
        _ = Send(path, done, post);
    }

    async Task Send(string path, Action<JsonElement?> done, bool post)
    {
        JsonElement? result = null;
        try
        {
            using var response = post ? await _http.PostAsync(path, null).ConfigureAwait(false) : await _http.GetAsync(path).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                result = await response.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            else
                Debug.LogWarning($"Demo ad network: {path} answered {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            Debug.LogWarning($"Demo ad network: {path} failed ({e.Message})");
        }
        _toFrameLoop.Enqueue(() =>
        {
            try { done(result); }
            finally { Interlocked.Decrement(ref _pending); }
        });
    }

    internal static string Text(JsonElement e, string name, string fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    internal static double Number(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
