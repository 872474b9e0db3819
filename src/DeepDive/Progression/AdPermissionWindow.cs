using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.Events;

namespace DeepDive.Progression;

/// <summary>The window that offers a rewarded ad for money; whoever opens it installs what the reward gives.</summary>
public sealed class AdPermissionWindow : Behaviour
{
    public GameEvent rewardVideoWatchedEvent = new();

    static readonly Action Nothing = static () => { };
    Action? _reward;

    public void WatchRewardedVideo()
    {
        _reward ??= () => rewardVideoWatchedEvent.Invoke();
        AdsManagement.ShowRewardedAd(_reward, Nothing);
    }
}
