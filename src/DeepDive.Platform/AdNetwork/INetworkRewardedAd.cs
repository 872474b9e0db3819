namespace DeepDive.Platform.AdNetwork;

/// <summary>One rewarded ad of the network: load it, ask whether it can be shown, show it.</summary>
public interface INetworkRewardedAd
{
    event Action? OnAdLoaded;
    event Action? OnAdFailedToLoad;
    event Action? OnAdFailedToShow;
    /// <summary>The shown ad was closed.</summary>
    event Action? OnAdDismissed;
    /// <summary>The ad played to its end; the record says whether the network grants the reward.</summary>
    event Action<AdReward>? OnAdCompleted;

    void Load(AdRequest request);
    bool IsAvailable();
    void Show();
}
