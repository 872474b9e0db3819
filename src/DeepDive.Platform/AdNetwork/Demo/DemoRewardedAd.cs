/*
 * Runs one rewarded ad from request to reward through the shared demo network object. Load asks
 * for a creative and keeps it; Show reports its impression and, once that is answered, hands the
 * card to the network's pump with two callbacks. Completed then asks for the reward decision, and
 * Dismissed reports the close. The creative is never cleared once set, so an instance serves a
 * single ad and another ad needs a new object.
 */
using System.Text.Json;
using P = DeepDive.Site.Contract.AdNetworkProtocol;

namespace DeepDive.Platform.AdNetwork.Demo;

/// <summary>One rewarded ad of the demo network; every event is raised on the frame loop.</summary>
public sealed class DemoRewardedAd : INetworkRewardedAd
{
    readonly DemoAdNetwork _network;
    readonly string _unit;
    bool _loading, _shown, _completing, _dismissPending;
    DemoCreative? _creative;

    internal DemoRewardedAd(DemoAdNetwork network, string unit)
    {
        _network = network;
        _unit = unit;
    }

    public event Action? OnAdLoaded;
    public event Action? OnAdFailedToLoad;
    public event Action? OnAdFailedToShow;
    public event Action? OnAdDismissed;
    public event Action<AdReward>? OnAdCompleted;

    public void Load(AdRequest request)
    {
        // After a failed load both checks pass, so Load may be called again; while loading or once
        // loaded, the call returns without raising an event.
        if (_loading || _creative != null) return;
        _loading = true;
        var path = DemoAdNetwork.Query(P.Rewarded, P.UnitParameter, _unit)
            + "&" + P.PersonalizedParameter + "=" + (request.personalized ? "1" : "0") + "&" + P.LanguageParameter + "=" + _network.language;
        _network.Get(path, answer =>
        {
            _loading = false;
            if (answer is not { } a || !DemoAdNetwork.Flag(a, P.Fill))
            {
                OnAdFailedToLoad?.Invoke();
                return;
            }
            _creative = new DemoCreative(
                DemoAdNetwork.Text(a, P.Impression, ""),
                DemoAdNetwork.Text(a, P.Title, ""),
                DemoAdNetwork.Text(a, P.Text, ""),
                Math.Clamp(DemoAdNetwork.Number(a, P.Seconds, P.DefaultCreativeSeconds), P.MinCreativeSeconds, P.MaxCreativeSeconds));
            OnAdLoaded?.Invoke();
        });
    }

    public bool IsAvailable() => _creative != null && !_shown;

    public void Show()
    {
        if (!IsAvailable()) { OnAdFailedToShow?.Invoke(); return; }
        // Set before the request goes out, so a second Show during the wait raises
        // OnAdFailedToShow. It stays set if the request fails.
        _shown = true;
        var creative = _creative!;
        _network.Get(DemoAdNetwork.Query(P.Show, P.ImpressionParameter, creative.impression), ok =>
        {
            if (ok == null) { OnAdFailedToShow?.Invoke(); return; }
            _network.pump.ShowCard(creative, Completed, Dismissed);
        }, post: true);
    }

    void Completed(DemoCreative creative)
    {
        _completing = true;
        // The server decides: it grants the reward only for an impression shown for its whole length.
        _network.Get(DemoAdNetwork.Query(P.Complete, P.ImpressionParameter, creative.impression), answer =>
        {
            // A null answer counts as a refusal: OnAdCompleted still fires, with amount 0 and
            // success false.
            bool success = answer is { } a && DemoAdNetwork.Flag(a, P.Success);
            // Cleared before the event, so a close from now on is raised directly instead of being
            // parked.
            _completing = false;
            OnAdCompleted?.Invoke(new AdReward(success ? 1 : 0, "reward", success));
            if (_dismissPending) OnAdDismissed?.Invoke();
        }, post: true);
    }

    // A close that beats the server's answer waits for it: the reward always comes before the dismissal.
    void Dismissed()
    {
        if (_completing) { _dismissPending = true; return; }
        OnAdDismissed?.Invoke();
    }
}
