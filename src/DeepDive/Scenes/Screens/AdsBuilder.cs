using System.Numerics;
using DeepDive.Ads;
using DeepDive.Localisation;
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.AdNetwork.Demo;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Platform.Video;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The ad manager, its loading overlay, the in-house trailer player, the offline answer and the consent window.</summary>
internal static class AdsBuilder
{
    /// <summary>
    /// A dark blue at 78% opacity, shared by the loading overlay and the consent window, so the
    /// picture behind stays faintly visible.
    /// </summary>
    static readonly Color Shade = new(0f, 0.02f, 0.06f, 0.78f);

    public static void Build(SceneContext s)
    {
        var refs = new AdsRefs();
        s.refs.ads = refs;
        // Kept across scene loads: a reload's scene gives the one manager its own overlay and player.
        var manager = Objects.Alive(AdsManagement.instance) ? AdsManagement.instance! : new GameObject("Ads", s.root).AddComponent<AdsManagement>();
        refs.manager = manager;
        BuildOverlay(s, refs);
        BuildPlayer(s, refs);
        BuildCancel(s, refs);
        BuildNotice(s, refs);
        BuildConsent(s, refs);
        BuildSettingsRow(s, refs);
        manager.UseScene(refs.overlay, refs.fake, refs.noVideo);
        // The demo network asks its consent question through the game's own window.
        if (AdNetworkBackend.network is DemoAdNetwork demo) demo.consentForm = refs.consent;
    }

    static void BuildOverlay(SceneContext s, AdsRefs refs)
    {
        var go = Node(s.canvas, "Loading Ad", active: false);
        Full(go);
        go.AddComponent<Image>().color = Shade;
        var banner = go.AddComponent<LoadingAdBanner>();
        banner.loadingTextKey = LocalizationKeys.LOADING_AD;
        // This label gets no table key of its own. The banner receives both the key and the label,
        // since its text also carries a changing number on the second line.
        refs.loadingText = Label(go.transform, "Counter", "Loading ad...\n0", 40, Centre, new Vector2(700, 140), new Vector2(0, 40), bold: true);
        banner.loadingText = refs.loadingText;
        refs.overlay = go;
        refs.banner = banner;
    }

    static void BuildPlayer(SceneContext s, AdsRefs refs)
    {
        var go = Node(s.canvas, "In-house Ad", active: false);
        Full(go);
        go.AddComponent<Image>().color = new Color(0.02f, 0.02f, 0.03f, 1f);
        var fake = go.AddComponent<FakeAdsManager>();
        var t = go.transform;

        // The trailer, the size of the screen's upper part; a click on it opens the game's page too.
        var screen = Node(t, "Video").AddComponent<RawImage>();
        screen.rectTransform.At(Centre, new Vector2(1024, 576), new Vector2(0, 60));
        fake.fullButton = screen.gameObject.AddComponent<Button>();
        fake.fullButton.targetGraphic = screen;
        fake.fullButton.pressedScale = 1f;
        var video = go.AddComponent<VideoPlayer>();
        video.targetImage = screen;
        var sound = go.AddComponent<AudioSource>();
        sound.outputGroup = AudioMixer.Video;
        video.audioOutput = sound;
        fake.videoPlayer = video;
        fake.brokenNotice = Label(t, "Broken", "This video can't be played", 34, Centre, new Vector2(900, 80), new Vector2(0, 60),
            key: LocalizationKeys.VIDEO_BROKEN, bold: true).gameObject;
        fake.brokenNotice.SetActive(false);

        var badge = Panel(t, "Ad Badge", TopLeft, new Vector2(96, 40), new Vector2(66, -34), fill: AccentFill, radius: 10);
        Label(badge.transform, "Label", "Ad", 22, Centre, new Vector2(90, 36), Vector2.Zero, key: LocalizationKeys.AD_LABEL, bold: true, color: UiKit.Ink);

        // Below the trailer: icon, name and the download button.
        var bar = Panel(t, "Info", Bottom, new Vector2(1024, 104), new Vector2(0, 62), radius: 16);
        fake.icon = Node(bar.transform, "Icon").AddComponent<Image>();
        fake.icon.rectTransform.At(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(56, 0));
        fake.icon.preserveAspect = true;
        fake.icon.raycastTarget = false;
        fake.title = Label(bar.transform, "Title", "", 34, new Vector2(0f, 0.5f), new Vector2(560, 80), new Vector2(390, 0), bold: true, align: TextAlignment.MiddleLeft);
        fake.downloadButton = Button(bar.transform, "Download", "Download", new Vector2(1f, 0.5f), new Vector2(260, 72), new Vector2(-150, 0), null,
            fill: AccentFill, fontSize: 28);
        fake.buttonText = fake.downloadButton.GetComponentInChildren<Text>(includeInactive: true);
        refs.download = fake.downloadButton;

        // The end card: over the trailer's place once it has played out; all of it is the download button.
        var card = Node(t, "End Card").AddComponent<Image>();
        card.rectTransform.At(Centre, new Vector2(1024, 576), new Vector2(0, 60));
        card.color = new Color(0.05f, 0.16f, 0.3f, 0.97f);
        card.cornerRadius = 18;
        fake.fsDownloadButton = card.gameObject.AddComponent<Button>();
        fake.fsDownloadButton.targetGraphic = card;
        fake.fsDownloadButton.pressedScale = 1f;
        fake.fsIcon = Node(card.transform, "Icon").AddComponent<Image>();
        fake.fsIcon.rectTransform.At(Centre, new Vector2(200, 200), new Vector2(0, 110));
        fake.fsIcon.preserveAspect = true;
        fake.fsIcon.raycastTarget = false;
        fake.fsTitle = Label(card.transform, "Title", "", 50, Centre, new Vector2(900, 80), new Vector2(0, -40), bold: true);
        var cta = Panel(card.transform, "Button", Centre, new Vector2(340, 86), new Vector2(0, -160), fill: AccentFill, radius: 20);
        fake.fsButtonText = Label(cta.transform, "Label", "Download", 34, Centre, new Vector2(320, 80), Vector2.Zero, bold: true, color: UiKit.Ink);
        card.gameObject.SetActive(false);
        refs.endCard = fake.fsDownloadButton;

        // The skip control, top right: a clock that empties, then the skip button.
        var skipGo = Node(t, "Skip", active: false);
        var bg = skipGo.AddComponent<Image>();
        bg.rectTransform.At(TopRight, new Vector2(190, 64), new Vector2(-115, -42));
        bg.color = Color.black;
        bg.cornerRadius = 14;
        var skip = skipGo.AddComponent<SkipButton>();
        skip.bg = bg;
        var clock = Node(skipGo.transform, "Clock").AddComponent<Image>();
        clock.rectTransform.At(new Vector2(0f, 0.5f), new Vector2(42, 42), new Vector2(32, 0));
        clock.type = ImageType.Filled;
        clock.fillMethod = FillMethod.Radial360;
        clock.color = AccentFill;
        clock.raycastTarget = false;
        skip.clock = clock;
        skip.countdownText = Label(skipGo.transform, "Seconds", "", 22, Centre, new Vector2(130, 56), new Vector2(28, 0), bold: true);
        skip.countdownKey = LocalizationKeys.AD_SKIP_IN;
        skip.skipButton = Button(skipGo.transform, "Skip Button", "Skip", Centre, new Vector2(180, 56), Vector2.Zero, null, key: LocalizationKeys.AD_SKIP,
            fill: ButtonFill, fontSize: 28, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        skip.skipButton.gameObject.SetActive(false);
        fake.skipButton = skip;

        // Keys only: Enter skips once skipping is allowed; Esc is the overlay's cancel until the end card (see BuildCancel).
        refs.playerWindow = UiKit.Window(go, defaultButton: skip.skipButton);
        fake.window = refs.playerWindow;
        refs.fake = fake;
        refs.video = video;
        refs.skip = skip;
        refs.skipButton = skip.skipButton;
    }

    /// <summary>The overlay's cancel, drawn above the in-house player so that it also ends a trailer that plays.</summary>
    static void BuildCancel(SceneContext s, AdsRefs refs)
    {
        var holder = Node(s.canvas, "Ad Cancel");
        Full(holder);
        refs.cancel = Button(holder.transform, "Cancel", "Cancel", TopLeft, new Vector2(116, 56), new Vector2(63, -92), refs.banner.CancelAd,
            key: LocalizationKeys.CANCEL, fontSize: 22);
        refs.cancel.gameObject.SetActive(false);
        refs.banner.cancelButton = refs.cancel.gameObject;
        // While the overlay is up, Esc belongs to its cancel (and does nothing until the cancel is offered); the game stands
        // still, and the question that asked for the ad is not drawn under the counter.
        var overlay = UiKit.Window(refs.overlay, defaultButton: refs.cancel, cancelButton: refs.cancel);
        overlay.freezesTime = true;
        overlay.hidesBelow = true;
        overlay.parts = new[] { holder.transform };
        refs.playerWindow.parts = overlay.parts;
        refs.playerWindow.cancelButton = refs.cancel;
        refs.banner.player = refs.fake;
    }

    /// <summary>The personalised-ads choice at the foot of the settings' right column, offered in the EU/EEA only.</summary>
    static void BuildSettingsRow(SceneContext s, AdsRefs refs)
    {
        var box = s.refs.settingsScreen.transform.Find("Box")!;
        // Under a heading of its own, as the consent question that asked it first: an ad choice, not a display one.
        var privacy = new GameObject("Privacy", box);
        RectTransform.Ensure(privacy).Stretch(0, 0, 0, 0);
        SettingsBuilder.Section(privacy.transform, "Privacy Header", "Your privacy", LocalizationKeys.CONSENT_TITLE, SettingsBuilder.ColumnX, -460f);
        var toggle = SettingsBuilder.CheckRow(privacy.transform, "Personalised Ads", "Personalised ads", LocalizationKeys.SETTINGS_PERSONALIZED_ADS,
            SettingsBuilder.ColumnX, -510f);
        privacy.SetActive(false);
        var settings = s.refs.settingsScreen.AddComponent<AdsSettings>();
        settings.personalizedAds = toggle;
        settings.personalizedWindow = privacy;
        toggle.onValueChanged.AddListener(settings.SetPersonalizedAds);
        refs.settings = settings;
    }

    static void BuildNotice(SceneContext s, AdsRefs refs)
    {
        var box = Panel(s.canvas, "No Video Notice", Bottom, new Vector2(640, 76), new Vector2(0, 120), radius: 38);
        Label(box.transform, "Text", "No video available right now", 28, Centre, new Vector2(620, 70), Vector2.Zero, key: LocalizationKeys.NO_VIDEO_NOW, bold: true);
        refs.noVideo = box.gameObject.AddComponent<TimedNotice>();
        UiKit.Note(box.gameObject);
        box.gameObject.SetActive(false);
    }

    static void BuildConsent(SceneContext s, AdsRefs refs)
    {
        var holder = Node(s.canvas, "Consent");
        Full(holder);
        var window = Node(holder.transform, "Consent Window", active: false);
        Full(window);
        window.AddComponent<Image>().color = Shade;
        var box = Panel(window.transform, "Box", Centre, new Vector2(720, 420), Vector2.Zero);
        var t = box.transform;
        Label(t, "Title", "Your privacy", 44, Top, new Vector2(660, 70), new Vector2(0, -55), key: LocalizationKeys.CONSENT_TITLE, bold: true);
        Label(t, "Text", "Would you like ads tailored to your interests?", 27, Top, new Vector2(640, 130), new Vector2(0, -160), key: LocalizationKeys.CONSENT_TEXT);
        refs.consentYes = Button(t, "Yes", "Yes, personalise", Bottom, new Vector2(300, 76), new Vector2(-165, 120), null, key: LocalizationKeys.CONSENT_YES, fill: AccentFill);
        refs.consentNo = Button(t, "No", "No, thanks", Bottom, new Vector2(300, 76), new Vector2(165, 120), null, key: LocalizationKeys.CONSENT_NO);
        refs.consentPrivacy = Button(t, "Privacy", "Privacy policy", Bottom, new Vector2(300, 56), new Vector2(0, 42), null, key: LocalizationKeys.CONSENT_PRIVACY, fontSize: 22);
        // Enter and Esc answer no: nothing is personalised unless the player says so.
        UiKit.Window(window, defaultButton: refs.consentNo, cancelButton: refs.consentNo);
        var consent = holder.AddComponent<ConsentWindowInstance>();
        consent.consentWindow = window;
        consent.yesButton = refs.consentYes;
        consent.noButton = refs.consentNo;
        consent.privacyButton = refs.consentPrivacy;
        refs.consent = consent;
    }
}
