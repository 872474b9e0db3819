using System.Collections;
using System.Globalization;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Ads;

/// <summary>
/// The one way the game shows a rewarded ad: the network's, or an in-house trailer for a share of the requests
/// and whenever the network ad failed, behind a loading overlay that freezes the game.
/// </summary>
public sealed class AdsManagement : Behaviour
{
    public const string TestRewardedId = "test-rewarded";
    public const string DefaultPrivacyPolicyUrl = MakerSite.DefaultAddress + SitePaths.Privacy;
    public const float DefaultAdFrequency = 0.01f;

    public static AdsManagement? instance;
    /// <summary>Whether the device is online; the connectivity probe answers it.</summary>
    public static Func<bool> isConnected = static () => InternetChecker.IsConnected;
    /// <summary>The maker's privacy page; the host points it at the maker's server.</summary>
    public static string privacyPolicyUrl = DefaultPrivacyPolicyUrl;

    public GameObject? loadingCanvas;
    public FakeAdsManager? fakeAdsManager;
    public float myAdFrequency = DefaultAdFrequency;
    public string netAppId = "deepdive-demo-app";
    public string netRewardedId = "deepdive-rewarded";
    public NetworkRewardedAd? netRewardBasedVideo;
    public IAdConfig? requestAdInfo;
    public bool hasCheckedInternetFake;
    /// <summary>The SDK; the host's unless the scene gives one.</summary>
    public IAdNetwork? network;
    /// <summary>The visible answer to a request made offline.</summary>
    public TimedNotice? noVideoNotice;

    // The one owner of a request's callbacks: the network's handlers, the trailer player and the cancel all go through it.
    RewardedRequest? _current;
    // The request whose network ad is on screen; the network's reward and dismissal are its own.
    RewardedRequest? _shown;
    AdsStartup? _startup;

    /// <summary>The request being served, if any.</summary>
    public RewardedRequest? currentRequest => _current is { over: false } ? _current : null;

    /// <summary>The callbacks of the network ad shown last: what its reward and its dismissal run.</summary>
    public Action? rewardVideoWatchedCallback => _shown?.Reward;
    public Action? rewardVideoEndCallback => _shown?.Finish;

    public bool testMode
    {
        get
        {
            string value = "";
            return requestAdInfo != null && requestAdInfo.RequestValue(CatalogueFormat.TestAds, ref value) && value == "1";
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
        // One manager a process: a scene load keeps it, and the new scene hands it its overlay and player (UseScene).
        Objects.KeepOnLoad(gameObject);
        network ??= AdNetworkBackend.network;
    }

    /// <summary>
    /// Takes the pieces of a newly built scene: the old scene's overlay, player and notice went with it. A request
    /// still up in the old one is dropped, its callbacks unrun.
    /// </summary>
    public void UseScene(GameObject overlay, FakeAdsManager player, TimedNotice notice)
    {
        if (loadingCanvas == overlay) return;
        StopAllRoutines();
        _current?.Cancel();
        _current = _shown = null;
        loadingCanvas = overlay;
        fakeAdsManager = player;
        noVideoNotice = notice;
    }

    protected override void Start() => Initialization();

    void Initialization()
    {
        network?.SetTagForChildDirectedTreatment(false);
        network?.SetMaxAdContentRating(MaxAdContentRating.T);
        _startup = GetComponent<AdsStartup>() ?? gameObject.AddComponent<AdsStartup>();
        _startup.manager = this;
        _startup.StartRoutine(_startup.WaitForInternet());
    }

    public void InitializeNetwork(string appId)
    {
        if (network == null)
        {
            Debug.Log("No ad network: only in-house ads can be shown");
            return;
        }
        network.Initialize(appId, OnNetworkSdkReady);
        netRewardBasedVideo = new NetworkRewardedAd(network);
    }

    void OnNetworkSdkReady()
    {
        if (IsFromEU()) network!.RequestConsentIfRequired();
        OnNetworkInitComplete();
    }

    void OnNetworkInitComplete()
    {
        Debug.Log("Ad network initialised");
        RequestNetworkRewardBasedVideo();
    }

    public void RequestNetworkRewardBasedVideo()
    {
        if (netRewardBasedVideo == null) return;
        string id = netRewardedId;
        if (testMode)
        {
            id = TestRewardedId;
            Debug.Log("Requesting a test rewarded ad");
        }
        netRewardBasedVideo.OnAdFailedToLoad = HandleRewardBasedVideoFailedToLoad;
        netRewardBasedVideo.OnUserEarnedReward = () => Extensions.ExecuteInEndOfFrame(this, HandleRewardBasedVideoRewarded);
        netRewardBasedVideo.OnAdClosed = () => Extensions.ExecuteInEndOfFrame(this, HandleRewardBasedVideoClosed);
        netRewardBasedVideo.OnAdFailedToShow = HandleRewardBasedVideoFailedToShow;
        netRewardBasedVideo.LoadAd(id);
    }

    public static void ShowRewardedAd(Action? rewardCallback, Action? endCallback)
    {
        if (instance != null) instance.ShowRewardedVideo(rewardCallback, endCallback);
    }

    public void ShowRewardedVideo(Action? rewardCallback, Action? endCallback)
    {
        if (!isConnected())
        {
            // Nothing is shown and nothing runs, but the player learns why the button did nothing.
            Debug.Log("Offline: no rewarded ad");
            noVideoNotice?.Show();
            return;
        }
        // The overlay is a window that stands the game still until it closes.
        if (loadingCanvas != null) loadingCanvas.SetActive(true);
        _current?.Cancel();
        var request = new RewardedRequest(rewardCallback, () =>
        {
            endCallback?.Invoke();
            if (loadingCanvas != null) loadingCanvas.SetActive(false);
        });
        _current = request;
        CheckFakeAdFrequency();
        float r = Rng.value;
        // A share of 1 means every request, even when the draw lands on exactly 1.
        if ((myAdFrequency >= 1f || r < myAdFrequency) && FakeAdsAvailable())
        {
            fakeAdsManager!.PlayRewardedAd(request);
            return;
        }
        StopAllRoutines();
        StartRoutine(WaitRewarded(request));
    }

    bool FakeAdsAvailable() => fakeAdsManager != null && fakeAdsManager.AreFakeAdsAvailable();

    public void CheckFakeAdFrequency()
    {
        if (hasCheckedInternetFake) return;
        hasCheckedInternetFake = true;
        string value = "";
        if (requestAdInfo == null || !requestAdInfo.RequestValue(CatalogueFormat.FakeAdFrequency, ref value)) return;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int percent))
            myAdFrequency = percent / 100f;
        else
            Debug.LogWarning($"FakeAdFrequency \"{value}\" is not a whole number; the share stays {myAdFrequency}");
    }

    IEnumerator WaitRewarded(RewardedRequest request)
    {
        bool reloaded = false;
        bool shown = false;
        while (!request.over)
        {
            var ad = netRewardBasedVideo;
            if (ad != null && ad.failed)
            {
                Debug.Log("The network rewarded video failed: falling back to an in-house ad");
                if (FakeAdsAvailable())
                {
                    fakeAdsManager!.PlayRewardedAd(request);
                    yield break;
                }
                // One fresh load per request; after that the overlay waits for the player's cancel.
                if (!reloaded)
                {
                    reloaded = true;
                    shown = false;
                    RequestNetworkRewardBasedVideo();
                }
            }
            else if (ad != null && ad.ready && !shown)
            {
                Debug.Log("The network rewarded video is loaded: showing it");
                _shown = request;
                shown = true;
                ad.Show();
            }
            // A missing wrapper (the network not yet initialised) simply is not ready.
            yield return null;
        }
    }

    void HandleRewardBasedVideoRewarded() => _shown?.Reward();

    void HandleRewardBasedVideoClosed()
    {
        RequestNetworkRewardBasedVideo();
        _shown?.Finish();
    }

    void HandleRewardBasedVideoFailedToLoad() { }

    void HandleRewardBasedVideoFailedToShow() { }

    /// <summary>The overlay's cancel: drops every wait and callback of the request, ends an in-house ad without its reward.</summary>
    public void CancelRequest()
    {
        StopAllRoutines();
        _current?.Cancel();
        _current = null;
        if (fakeAdsManager != null) fakeAdsManager.Abort();
    }

    /// <summary>Ends whatever ad flow is up the way the overlay's cancel does: no callback, the game unfrozen and unmuted.</summary>
    public static void CancelShowing()
    {
        var m = instance;
        if (m == null) return;
        if (m.loadingCanvas != null && m.loadingCanvas.activeSelf && m.loadingCanvas.GetComponent<LoadingAdBanner>() is { } banner)
            banner.CancelAd();
        else
            m.CancelRequest();
    }

    /// <summary>Whether the device's region needs consent for personalised ads: the list the ad network asks by too.</summary>
    public static bool IsFromEU() => ConsentRegions.Contains(DeviceRegion.code);

    public void PrivacyPolicy() => ExternalLinks.Open(MakerSite.InPlayersLanguage(privacyPolicyUrl));

    internal static void ResetStatics()
    {
        instance = null;
        isConnected = static () => InternetChecker.IsConnected;
        privacyPolicyUrl = DefaultPrivacyPolicyUrl;
    }
}
