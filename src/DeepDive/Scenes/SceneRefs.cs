using DeepDive.Ads;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Services;
using DeepDive.Settings;
using DeepDive.World;

namespace DeepDive.Scenes;

/// <summary>The built scene's main pieces, for the hosts, the autoplayer and the tests.</summary>
public sealed class SceneRefs
{
    public GameObject root = null!;
    public Camera camera = null!;

    // The swimmer and the world around it.
    public SwimingBehaviour swimmer = null!;
    public PlayerBehaviour player = null!;
    public SkinManager skins = null!;
    public Spawner spawner = null!;
    public FollowObjectManager rig = null!;
    public PowerUpPositioner positioner = null!;
    /// <summary>Oxygen, rocket, shield: the definitions the shop sells and the positioner equips.</summary>
    public PowerUp[] powerUps = null!;
    public SongManager song = null!;
    public AudioSource music = null!;
    public VolumeController volume = null!;

    // The interface.
    public Canvas canvas = null!;
    public EventSystem events = null!;
    public CanvasCameraRenderer view = null!;
    public BlurManager blur = null!;
    public PanelBehaviour gameplayUi = null!;
    public OxygenBar oxygen = null!;
    public OxygenWarning oxygenWarning = null!;
    public GameObject firstDiveHint = null!;
    public Score score = null!;
    public MainMenu menu = null!;
    public Button startButton = null!;
    public PlayServices services = null!;
    public LinkFailureNote linkFailureNote = null!;
    /// <summary>The title's side column: outfits, shop, settings, leaderboard.</summary>
    public readonly List<Button> menuButtons = new();
    public InputSelector chooser = null!;
    public RevivirPanel revive = null!;
    public Button reviveYes = null!, reviveNo = null!;
    public Text reviveCause = null!, gameOverCause = null!;
    public AdPermissionWindow moneyWindow = null!;
    public GameOverMenu gameOver = null!;
    public Button gameOverMenuButton = null!;
    public DeepDive.Flow.LeaderboardPrompt leaderboardPrompt = null!;
    public DeepDive.Services.LeaderboardSender leaderboardSender = null!;
    public EconomyDisplay purse = null!;
    public MakesWay purseMakesWay = null!;
    public TransitionManager curtain = null!;
    public PauseScreen pause = null!;

    /// <summary>The outfit screen: the character on stage, browsed with arrows, bought with coins or a video.</summary>
    public GameObject outfitsScreen = null!;
    public SubScreen outfits = null!;
    public CustomizationMenu customization = null!;
    public OutfitBrowser outfitKeys = null!;
    public Button outfitsBack = null!;
    public Button outfitCoinsButton = null!;
    public GameObject outfitWornMark = null!;

    /// <summary>The shop screen: one card per power-up, in <see cref="powerUps"/> order.</summary>
    public GameObject shopScreen = null!;
    public SubScreen shop = null!;
    public PowerUpButton[] shopButtons = null!;
    public Button shopBack = null!;

    /// <summary>The settings screen: game choices on the left, sound and display on the right.</summary>
    public GameObject settingsScreen = null!;
    public SubScreen settings = null!;
    public ControlSettings controlSettings = null!;
    public ScreenSettings screenSettings = null!;
    public AudioSettings audioSettings = null!;
    public DesktopSettingsScreen desktopSettings = null!;
    public Button settingsBack = null!;
    public DeepDive.Settings.LeaderboardSettings leaderboardSettings = null!;

    // Ads
    public AdsRefs ads = null!;
    /// <summary>The online side: the probe, the version check and its window, the loading screen, and the remote table with the trailer cache, kept across loads (after a reload, these are the copies that removed themselves: use the instances).</summary>
    public InternetChecker internet = null!;
    public CheckVersion versionCheck = null!;
    public GameObject updateWindow = null!;
    public FakeLoadingScreen loadingScreen = null!;
    public RequestAdInfo adInfo = null!;
    public RequestMyAds trailers = null!;
    public RequestMyIcons icons = null!;
}
