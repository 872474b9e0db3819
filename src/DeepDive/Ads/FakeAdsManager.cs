using System.Collections;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;
using DeepDive.Services;
using DeepDive.World;

namespace DeepDive.Ads;

/// <summary>Shows a cached trailer of another of our games as a rewarded ad: icon, name, download buttons, end card, skip countdown.</summary>
public sealed class FakeAdsManager : Behaviour
{
    public const int RewardedSkipSeconds = 30;
    public const int PlainSkipSeconds = 14;
    /// <summary>A trailer that will not play lets the player out this soon, without a reward.</summary>
    public const int BrokenVideoSkipSeconds = 3;
    /// <summary>Longer than any healthy trailer needs to start; then it counts as broken.</summary>
    public const float PrepareLimitSeconds = 10f;

    public IAdCatalogue? adsDownloader;
    public VideoPlayer? videoPlayer;
    public Image? icon;
    public Image? fsIcon;
    public Text? title;
    public Text? fsTitle;
    public Text? buttonText;
    public Text? fsButtonText;
    public Button? downloadButton;
    public Button? fsDownloadButton;
    public Button? fullButton;
    public SkipButton? skipButton;
    /// <summary>Shown instead of the trailer when it cannot be played.</summary>
    public GameObject? brokenNotice;
    /// <summary>The request this ad serves: its reward at the skip of a rewarded ad, its end at every skip.</summary>
    public RewardedRequest? request { get; private set; }
    /// <summary>The player's window: Esc is the overlay's cancel while the trailer plays, then the skip.</summary>
    public Window? window;
    Button? _cancelWhilePlaying;

    /// <summary>The ad now shown, for the screen's own checks.</summary>
    public InHouseAd? currentAd { get; private set; }

    /// <summary>The trailer has played out (the end card) or its skip is offered: the reward is earned, and the skip,
    /// which pays it, is the one way out.</summary>
    public bool rewardOnOffer => _rewarded && (fsDownloadButton is { gameObject.activeSelf: true } || skipButton?.skipButton is { gameObject.activeSelf: true });

    bool _rewarded;

    protected override void LateUpdate()
    {
        if (window == null) return;
        if (_cancelWhilePlaying == null && window.cancelButton != skipButton?.skipButton) _cancelWhilePlaying = window.cancelButton;
        var way = rewardOnOffer ? skipButton?.skipButton : _cancelWhilePlaying;
        if (window.cancelButton != way) window.cancelButton = way;
    }

    public bool AreFakeAdsAvailable() => adsDownloader != null && adsDownloader.videoCount > 0 && adsDownloader.iconCount > 0;

    public void PlayRewardedAd(Action? end, Action? reward) => PlayRewardedAd(new RewardedRequest(reward, end));

    /// <summary>Serves <paramref name="served"/> with a rewarded trailer; a request served before is dropped unpaid.</summary>
    public void PlayRewardedAd(RewardedRequest served)
    {
        if (request != served) request?.Cancel();
        request = served;
        PlayAd(true);
    }

    public void PlayAd(bool rewarded)
    {
        StopAllRoutines();
        _rewarded = rewarded;
        gameObject.SetActive(true);
        fsDownloadButton?.gameObject.SetActive(false);
        downloadButton?.gameObject.SetActive(true);
        brokenNotice?.SetActive(false);
        skipButton?.Disarm();
        VolumeController.MuteAll(true);
        var ad = adsDownloader!.LoadRandomAd();
        currentAd = ad;
        if (videoPlayer != null)
        {
            videoPlayer.url = ad.videoPath;
            videoPlayer.ReleaseTargetTexture();
        }
        if (title != null) title.text = ad.nameGame;
        if (fsTitle != null) fsTitle.text = ad.nameGame;
        string label = LocalizationSystem.GetLocalizedText(string.IsNullOrEmpty(ad.buttonType) ? LocalizationKeys.DOWNLOAD : ad.buttonType);
        if (buttonText != null) buttonText.text = label;
        if (fsButtonText != null) fsButtonText.text = label;
        ShowIcon(icon, ad);
        ShowIcon(fsIcon, ad);
        string link = ad.gameLink;
        foreach (var b in new[] { downloadButton, fsDownloadButton, fullButton })
        {
            if (b == null) continue;
            b.onClick.RemoveAllListeners();
            // Only http and https links are opened; the ad goes on either way.
            b.onClick.AddListener(() => ExternalLinks.Open(link));
        }
        StartRoutine(WaitForVideoToBeReady(rewarded));
    }

    static void ShowIcon(Image? image, InHouseAd ad)
    {
        if (image == null) return;
        image.sprite = ad.icon;
        image.gameObject.SetActive(ad.icon != null);
    }

    public IEnumerator WaitForVideoToBeReady(bool rewarded)
    {
        var player = videoPlayer;
        if (player != null)
        {
            player.Prepare();
            // Real time, the host's: the game's time scale is 0 while an ad is up.
            double since = Time.realtimeAsDouble;
            while (!player.isPrepared && !player.hasError && Time.realtimeAsDouble - since < PrepareLimitSeconds)
                yield return null;
        }
        if (player == null || !player.isPrepared)
        {
            Debug.LogWarning($"In-house ad {currentAd?.id} cannot be played: {(player == null ? "no player" : player.hasError ? player.error : "it took too long")}");
            // A file the decoder refused will not play next time either.
            if (player is { hasError: true } && currentAd != null) adsDownloader?.Unplayable(currentAd.id, player.error);
            player?.Stop();
            _rewarded = false; // nothing earned: the overlay's cancel stays a way out beside the skip
            brokenNotice?.SetActive(true);
            skipButton?.SetSkipButton(BrokenVideoSkipSeconds, () => OnSkip(false));
            yield break;
        }
        player.Play();
        skipButton?.SetSkipButton(rewarded ? RewardedSkipSeconds : PlainSkipSeconds, () => OnSkip(rewarded));
        StartRoutine(WaitForVideoToFinish());
    }

    public IEnumerator WaitForVideoToFinish()
    {
        var player = videoPlayer!;
        while (!(player.frame > (int)player.frameCount / 2 && !player.isPlaying)) yield return null;
        fsDownloadButton?.gameObject.SetActive(true);
        downloadButton?.gameObject.SetActive(false);
    }

    public void OnSkip(bool rewarded)
    {
        var served = request;
        request = null;
        if (rewarded) served?.Reward();
        served?.Finish();
        VolumeController.MuteAll(false);
        Close();
    }

    /// <summary>Ends the ad without a callback: the overlay's cancel.</summary>
    public void Abort()
    {
        if (!gameObject.activeSelf) return;
        request?.Cancel();
        request = null;
        VolumeController.MuteAll(false);
        Close();
    }

    void Close()
    {
        StopAllRoutines();
        videoPlayer?.Stop();
        skipButton?.Disarm();
        currentAd = null;
        gameObject.SetActive(false);
    }
}
