namespace DeepDive.Ads;

/// <summary>An ad that can grant a reward.</summary>
public abstract class RewardedAd : InterstitialAd
{
    public Action? OnUserEarnedReward;
}
