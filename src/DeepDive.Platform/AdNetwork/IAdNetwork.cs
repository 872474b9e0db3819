namespace DeepDive.Platform.AdNetwork;

/// <summary>The ad network SDK as the game uses it: set-up, consent and rewarded ads. Nothing more.</summary>
public interface IAdNetwork
{
    void SetTagForChildDirectedTreatment(bool childDirected);
    void SetMaxAdContentRating(MaxAdContentRating rating);
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, on the frame loop, when it is ready.</summary>
    void Initialize(string appId, Action onComplete);
    /// <summary>The SDK decides whether this device needs consent and, if so, shows its consent form.</summary>
    void RequestConsentIfRequired();
    /// <summary>A fresh rewarded ad object for <paramref name="adUnitId"/>; its events arrive on the frame loop.</summary>
    INetworkRewardedAd CreateRewardedAd(string adUnitId);
}
