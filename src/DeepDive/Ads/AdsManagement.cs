using DeepDive.Platform.Core;

namespace DeepDive.Ads;

/// <summary>The rewarded-ad manager; until the ad network arrives every request behaves as if offline.</summary>
public sealed class AdsManagement : Behaviour
{
    public static AdsManagement? instance;

    /// <summary>Shows a rewarded ad. Offline the request does nothing: neither callback runs and time goes on.</summary>
    public static void ShowRewardedAd(Action? rewardCallback, Action? endCallback)
    {
        // No ad network yet: every device counts as offline.
    }

    protected override void Awake() => instance = this;

    internal static void ResetStatics() => instance = null;
}
