/*
 * Keeps one network ad at a time and turns its events into flags and callbacks. LoadAd replaces
 * the current ad and starts the request; the loaded event sets the flag that Show requires.
 * Callers can poll the flags or set the callbacks, and the reward arrives separately from the
 * closing.
 */
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Ads;

/// <summary>Wraps the ad network's rewarded ad: one SDK object per load, its events turned into the two flags and our callbacks.</summary>
public sealed class NetworkRewardedAd : RewardedAd
{
    readonly IAdNetwork _network;
    public INetworkRewardedAd? rewardedAd;

    public NetworkRewardedAd(IAdNetwork network) => _network = network;

    public override void LoadAd(string ad_id)
    {
        // Both flags false means the request is still pending.
        ready = false;
        failed = false;
        adID = ad_id;
        var ad = _network.CreateRewardedAd(ad_id);
        // Set before Load, so the handlers' check also holds for an answer that comes during that
        // call.
        rewardedAd = ad;
        // Each handler checks that its ad is still the current one: a late answer for a replaced ad is ignored.
        ad.OnAdLoaded += () => { if (ad == rewardedAd) OnNetworkAdLoaded(); };
        ad.OnAdFailedToLoad += () => { if (ad == rewardedAd) OnNetworkAdFailedToLoad(); };
        ad.OnAdFailedToShow += () => { if (ad == rewardedAd) OnNetworkAdShowFailure(); };
        ad.OnAdDismissed += () => { if (ad == rewardedAd) OnNetworkAdShowClosed(); };
        ad.OnAdCompleted += reward => { if (ad == rewardedAd) OnNetworkAdShowReward(reward); };
        // Personalised only for a stored 1; a missing answer counts as no.
        ad.Load(new AdRequest(personalized: Prefs.HasKey(StoredKeys.PersonalizedAds) && Prefs.GetInt(StoredKeys.PersonalizedAds) == 1));
    }

    public override void Show()
    {
        // Without a loaded, available ad this returns silently, with no callback.
        if (ready && rewardedAd != null && rewardedAd.IsAvailable()) rewardedAd.Show();
    }

    void OnNetworkAdLoaded()
    {
        ready = true;
        Debug.Log("Rewarded Ad loaded!");
    }

    void OnNetworkAdFailedToLoad()
    {
        ready = false;
        failed = true;
        Debug.Log("Failed to load rewarded ad!");
        OnAdFailedToLoad?.Invoke();
    }

    void OnNetworkAdShowFailure()
    {
        // Show now does nothing until another load succeeds.
        ready = false;
        failed = true;
        Debug.Log("Failed to show ad!");
        OnAdFailedToShow?.Invoke();
    }

    void OnNetworkAdShowClosed()
    {
        Debug.Log("Ad closed!");
        OnAdClosed?.Invoke();
    }

    void OnNetworkAdShowReward(AdReward reward)
    {
        // An unsuccessful completion is only logged, and no reward callback runs.
        if (!reward.success)
        {
            Debug.Log("Ad did NOT reward player!");
            return;
        }
        Debug.Log("Ad rewarded player!");
        OnUserEarnedReward?.Invoke();
    }
}
