using DeepDive.Ads;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;

namespace DeepDive.Scenes;

/// <summary>The ad pieces of the built scene, for the hosts and the tests.</summary>
public sealed class AdsRefs
{
    public AdsManagement manager = null!;
    public GameObject overlay = null!;
    /// <summary>The trailer player's window, over the overlay's.</summary>
    public Window playerWindow = null!;
    public LoadingAdBanner banner = null!;
    public Text loadingText = null!;
    public Button cancel = null!;
    public FakeAdsManager fake = null!;
    public VideoPlayer video = null!;
    public SkipButton skip = null!;
    public Button skipButton = null!;
    public Button download = null!;
    public Button endCard = null!;
    public TimedNotice noVideo = null!;
    public ConsentWindowInstance consent = null!;
    public AdsSettings settings = null!;
    public Button consentYes = null!, consentNo = null!, consentPrivacy = null!;
}
