/*
 * Records what the code under test asks of it and hands out ads that stay silent until the test
 * speaks for them. Settings, start-up and consent calls land in one list as text, in call order,
 * so a test can compare the sequence; created ads go into a list of their own. The start-up
 * callback is only stored, and initialisation finishes when the test invokes it.
 */
using DeepDive.Platform.AdNetwork;

namespace DeepDive.Tests.Ads;

/// <summary>An ad network whose every answer the test gives by hand, on the frame loop, when it likes.</summary>
public sealed class ScriptedNetwork : IAdNetwork
{
    public readonly List<string> calls = new();
    public readonly List<Ad> ads = new();
    public Action? complete;

    public void SetTagForChildDirectedTreatment(bool childDirected) => calls.Add($"child-directed {childDirected}");
    public void SetMaxAdContentRating(MaxAdContentRating rating) => calls.Add($"rating {rating}");
    public void Initialize(string appId, Action onComplete) { calls.Add($"init {appId}"); complete = onComplete; }
    public void RequestConsentIfRequired() => calls.Add("consent");

    public INetworkRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new Ad(adUnitId);
        ads.Add(ad);
        return ad;
    }

    /// <summary>
    /// Throws while no ad has been created, so the code under test must have asked for one first.
    /// </summary>
    public Ad last => ads[^1];

    public sealed class Ad(string unit) : INetworkRewardedAd
    {
        public readonly string unit = unit;
        public AdRequest? request;
        public bool available, showCalled;
        public event Action? OnAdLoaded;
        public event Action? OnAdFailedToLoad;
        public event Action? OnAdFailedToShow;
        public event Action? OnAdDismissed;
        public event Action<AdReward>? OnAdCompleted;

        public void Load(AdRequest r) => request = r;
        public bool IsAvailable() => available;
        public void Show() => showCalled = true;

        /// <summary>
        /// Availability is set before the event, so a handler that asks IsAvailable at once gets
        /// true. Showing, failing or dismissing does not clear it; a test that needs that sets the
        /// field itself.
        /// </summary>
        public void Loaded() { available = true; OnAdLoaded?.Invoke(); }
        public void FailedToLoad() => OnAdFailedToLoad?.Invoke();
        public void FailedToShow() => OnAdFailedToShow?.Invoke();
        public void Completed(bool success) => OnAdCompleted?.Invoke(new AdReward(1, "reward", success));
        public void Dismissed() => OnAdDismissed?.Invoke();
    }
}
