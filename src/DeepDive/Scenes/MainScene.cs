using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Scenery;
using DeepDive.Services;
using DeepDive.Settings;
using DeepDive.Sound;
using DeepDive.World;
using static DeepDive.Scenes.UiKit;

namespace DeepDive.Scenes;

/// <summary>The game's one scene: the world, the swimmer, the pools, the camera rig, the music and every screen.</summary>
public sealed partial class MainScene
{
    // Tunables chosen by play-testing: a careful player lasts well over a minute.
    public const float SwimmerStartY = -4f;
    public const float OxygenMax = 20f;
    public const float SpawnDelay = 1.25f;
    public const float SpawnBandCentre = -14.9f;
    public const float SpawnBandHeight = 17f;
    public const float SpawnAhead = 20f;
    public const int GarbagePerPool = 8;
    public const float MenuCameraSize = 5f;
    /// <summary>The character drawn a little larger than its picture, so it reads at the gameplay zoom.</summary>
    public const float ModelScale = 1.35f;
    /// <summary>The menu framing's camera offset from the character; gameplay subtracts (2, 1.49).</summary>
    public static readonly Vector2 CameraOffset = new(3.6f, 0.9f);

    readonly GameAssets _a;

    /// <summary>The built scene's main pieces, for the hosts, the autoplayer and the tests.</summary>
    public sealed partial class Refs
    {
        public GameObject root = null!;
        public Camera camera = null!;
        public SwimingBehaviour swimmer = null!;
        public PlayerBehaviour player = null!;
        public SkinManager skins = null!;
        public Spawner spawner = null!;
        public FollowObjectManager rig = null!;
        public OxygenBar oxygen = null!;
        public Score score = null!;
        public MainMenu menu = null!;
        public Button startButton = null!;
        public InputSelector chooser = null!;
        public RevivirPanel revive = null!;
        public Button reviveYes = null!, reviveNo = null!;
        public GameOverMenu gameOver = null!;
        public Button gameOverMenuButton = null!;
        public TransitionManager curtain = null!;
        public BlurManager blur = null!;
        public CanvasCameraRenderer view = null!;
        public SongManager song = null!;
        public AudioSource music = null!;
        public VolumeController volume = null!;
        public Canvas canvas = null!;
        public EventSystem events = null!;
        public AdPermissionWindow moneyWindow = null!;
        public EconomyDisplay purse = null!;
        public GameObject pauseLayer = null!;
        /// <summary>The title's side column: outfits, shop, settings, leaderboard.</summary>
        public readonly List<Button> menuButtons = new();
    }

    // Opened from the title's side column; set by the screens' own builders.
    Action? _openOutfits = null, _openShop = null, _openSettings = null;

    public static Refs? last { get; private set; }

    MainScene(GameAssets assets) { _a = assets; }

    readonly Refs _r = new();
    Transform _root = null!;
    Transform _canvas = null!;

    /// <summary>Builds the scene, wired, then wakes it all at once as a scene load would.</summary>
    public static Refs Build(GameAssets assets)
    {
        var b = new MainScene(assets);
        b.BuildAll();
        last = b._r;
        return b._r;
    }

    internal static void ResetStatics() => last = null;

    void BuildAll()
    {
        UiKit.localize ??= static (text, key) => Localisation.LocalizedText.Attach(text, key);
        var rootGo = new GameObject("Scene", null, active: false);
        _r.root = rootGo;
        _root = rootGo.transform;
        BuildCamera();
        BuildWorld();
        BuildSwimmer();
        BuildPools();
        BuildRig();
        BuildAudio();
        BuildInterface();
        rootGo.SetActive(true);
    }

    // ---------------------------------------------------------------- camera

    void BuildCamera()
    {
        var go = new GameObject("Main Camera", _root);
        go.transform.position = new Vector3(CameraOffset.X, SwimmerStartY + CameraOffset.Y, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = MenuCameraSize;
        cam.backgroundColor = Color.FromHex("#bfe6f2");
        go.AddComponent<CameraShaker>();
        var fx = go.AddComponent<CameraEffects>();
        fx.cam = cam;
        _r.camera = cam;
    }

    // ---------------------------------------------------------------- world

    void BuildWorld()
    {
        var world = new GameObject("World", _root).transform;
        var sky = Strip(world, "Sky", ArtKeys.Sky, SwimmingY(0f), 8f / 1.92f, -100, parallax: 0.1f, drift: -0.15f);
        sky.transform.localScale = new Vector3(8f / 1.92f, 8f / 1.92f, 1f); // clouds keep their shape
        var water = Strip(world, "Water", ArtKeys.Water, SwimmingY(0f), 23.5f / 5.12f, -95, parallax: 1f);
        water.opaque = true;
        Strip(world, "Far Rocks", ArtKeys.FarRocks, -25.2f, 1.6f, -80, parallax: 0.2f, tint: new Color(0.55f, 0.7f, 0.85f, 1f));
        Strip(world, "Near Layer", ArtKeys.NearLayer, -25.6f, 1.4f, -70, parallax: 0.5f, tint: new Color(0.75f, 0.85f, 0.95f, 1f));
        Strip(world, "Sea Floor", ArtKeys.SeaFloor, SwimingBehaviour.SeaFloorY, 1.3f, -50, parallax: 1f);
        // Below the sand the view may still reach at the deepest: packed sand, plain.
        var groundImage = new PixelImage(4, 4);
        groundImage.Fill(new Color32(122, 104, 70));
        var ground = new GameObject("Ground", world);
        ground.transform.position = new Vector3(0f, SwimingBehaviour.SeaFloorY - 1.6f, 0f);
        ground.transform.localScale = new Vector3(25f, 400f, 1f);
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.sprite = new Sprite(new Texture2D(groundImage, "scene/ground"), new RectInt(1, 1, 2, 2), new Vector2(0.5f, 1f), 100f, "ground");
        groundRenderer.sortingOrder = -51;
        groundRenderer.opaque = true;
        ground.AddComponent<ScrollingStrip>();
        Strip(world, "Surface", ArtKeys.SurfaceBand, SwimingBehaviour.SurfaceY, 1f, 30, parallax: 1f, drift: -1.2f);
        var second = Strip(world, "Surface Crests", ArtKeys.SurfaceBand, SwimingBehaviour.SurfaceY + 0.08f, 0.7f, 29, parallax: 1f, drift: -2.3f);
        second.color = new Color(1f, 1f, 1f, 0.55f);

        // Light from the surface.
        var shaftsGo = new GameObject("Light Shafts", world);
        var shafts = shaftsGo.AddComponent<LightShafts>();
        shafts.shafts = new SpriteRenderer[6];
        for (int i = 0; i < shafts.shafts.Length; i++)
        {
            var s = new GameObject($"Shaft {i}", shaftsGo.transform).AddComponent<SpriteRenderer>();
            s.sprite = _a.Sprite(ArtKeys.LightShaft);
            s.additive = true;
            s.sortingOrder = -90;
            s.transform.localScale = new Vector3(1.4f, 1.6f, 1f);
            shafts.shafts[i] = s;
        }

        // Rocks and weed on the floor, recycled as the camera travels.
        var decorGo = new GameObject("Floor Decor", world);
        var decor = decorGo.AddComponent<FloorDecor>();
        var looks = new List<Sprite[]>();
        for (int v = 0; v < WorldArt.RockVariants; v++) looks.Add(new[] { _a.Sprite(ArtKeys.Rock(v)) });
        for (int v = 0; v < WorldArt.WeedVariants; v++)
        {
            var frames = new Sprite[WorldArt.WeedFrames];
            for (int f = 0; f < frames.Length; f++) frames[f] = _a.Sprite(ArtKeys.Weed(v, f));
            looks.Add(frames);
        }
        decor.looks = looks.ToArray();
        const int pieces = 22;
        decor.pieces = new SpriteRenderer[pieces];
        decor.kindOf = new int[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var r = new GameObject($"Decor {i}", decorGo.transform).AddComponent<SpriteRenderer>();
            int kind = (i * 7 + 3) % decor.looks.Length;
            decor.kindOf[i] = kind;
            r.sprite = decor.looks[kind][0];
            r.sortingOrder = kind < WorldArt.RockVariants ? -42 : -40;
            decor.pieces[i] = r;
        }
    }

    static float SwimmingY(float y) => SwimingBehaviour.SurfaceY + y;

    SpriteRenderer Strip(Transform parent, string name, string key, float y, float scaleY, int order, float parallax, float drift = 0f, Color? tint = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(0f, y, 0f);
        go.transform.localScale = new Vector3(1f, scaleY, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = _a.Sprite(key);
        r.sortingOrder = order;
        if (tint is Color c) r.color = c;
        var s = go.AddComponent<ScrollingStrip>();
        s.parallax = parallax;
        s.drift = drift;
        return r;
    }

    // ---------------------------------------------------------------- swimmer

    Transform _body = null!;
    ParticleEffect _ambient = null!;

    void BuildSwimmer()
    {
        var rootGo = new GameObject("Swimmer", _root);
        rootGo.transform.position = new Vector3(0f, SwimmerStartY, 0f);
        var rb = rootGo.AddComponent<Body2D>();
        var source = rootGo.AddComponent<AudioSource>();
        source.outputGroup = AudioMixer.SFX;

        var trail = new GameObject("Bubble Trail", rootGo.transform).AddComponent<ParticleEffect>();
        trail.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        trail.sprite = _a.Sprite(ArtKeys.Bubble);
        trail.emissionRate = 14f;
        trail.burst = 18;
        trail.lifetime = 1.4f;
        trail.startVelocity = new Vector3(-2f, 2.2f, 0f);
        trail.velocityJitter = 1.2f;
        trail.startSize = 0.32f;
        trail.endSize = 0.12f;
        trail.startColor = new Color(0.9f, 0.98f, 1f, 0.85f);
        trail.endColor = new Color(0.9f, 0.98f, 1f, 0f);
        trail.spawnExtents = new Vector3(0.3f, 0.3f, 0f);
        trail.maxParticles = 64;
        trail.sortingOrder = 19;

        var swim = rootGo.AddComponent<SwimingBehaviour>();
        swim.rb = rb;
        swim.particles = trail;
        swim.waterIn = _a.Clip(SoundBank.WaterIn);
        swim.waterOut = _a.Clip(SoundBank.WaterOut);
        swim.startShake = new CameraShakePreset(0.45f, 0.35f, 16f);
        swim.horizontalVelocity = 13f;
        swim.verticalVelocity = 30f;
        _r.swimmer = swim;

        var playerGo = new GameObject("Player", rootGo.transform);
        var player = playerGo.AddComponent<PlayerBehaviour>();
        player.swiming = swim;
        var anim = playerGo.AddComponent<Animator>();
        _r.player = player;

        var bodyGo = new GameObject("Body", playerGo.transform);
        _body = bodyGo.transform;
        SwimmerPoses.Setup(anim, _body);
        var skins = bodyGo.AddComponent<SkinManager>();
        skins.skinCollections = BuildSkins();
        _r.skins = skins;
    }

    SkinManager.SkinCollection[] BuildSkins()
    {
        var all = new SkinManager.SkinCollection[Outfits.ByCharacter.Length];
        for (int c = 0; c < all.Length; c++)
        {
            var entries = Outfits.ByCharacter[c];
            var skins = new Skin[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                var skin = e.secret ? new SecretSkin() : new Skin();
                skin.skinName = e.name;
                skin.price = e.price;
                skin.unlockedByDefault = e.free;
                skin.skinTemplate = ModelTemplate(e.look);
                skins[i] = skin;
            }
            all[c] = new SkinManager.SkinCollection { charType = (SkinManager.Character)c, skins = skins };
        }
        return all;
    }

    static readonly SwimmerPose[] PoseOrder = { SwimmerPose.Idle, SwimmerPose.Jump, SwimmerPose.Swim, SwimmerPose.Surfaced };

    /// <summary>The on-stage character in one outfit: its picture follows the animator's state.</summary>
    ObjectTemplate ModelTemplate(string lookName)
    {
        var frames = new Sprite[PoseOrder.Length][];
        for (int p = 0; p < PoseOrder.Length; p++)
        {
            int n = SwimmerArt.FrameCount(PoseOrder[p]);
            frames[p] = new Sprite[n];
            for (int f = 0; f < n; f++) frames[p][f] = _a.Sprite(ArtKeys.Swimmer(lookName, PoseOrder[p], f));
        }
        return new ObjectTemplate(lookName, parent =>
        {
            var go = new GameObject(lookName, parent, active: false);
            go.transform.localScale = new Vector3(ModelScale, ModelScale, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = frames[0][0];
            r.sortingOrder = 20;
            go.AddComponent<SwimmerLook>().frames = frames;
            DecorateModel(go, lookName);
            go.SetActive(true);
            return go;
        });
    }

    // ---------------------------------------------------------------- pools

    void BuildPools()
    {
        var spawnerGo = new GameObject("Spawner", _root);
        spawnerGo.transform.position = new Vector3(SpawnAhead, SpawnBandCentre, 0f);
        spawnerGo.transform.localScale = new Vector3(1f, SpawnBandHeight, 1f);
        var spawner = spawnerGo.AddComponent<Spawner>();
        spawner.delay = SpawnDelay;
        _r.spawner = spawner;

        var pools = new GameObject("Pools", _root).transform;
        var pickup = _a.Clip(SoundBank.Pickup);
        var hit = _a.Clip(SoundBank.Hit);
        spawner.garbagePools = new[]
        {
            Pool(pools, "Bottles", GarbagePerPool, i => Pickup(i, ArtKeys.Bottle, pickup)),
            Pool(pools, "Cans", GarbagePerPool, i => Pickup(i, ArtKeys.Can, pickup)),
            Pool(pools, "Bags", GarbagePerPool, i => Pickup(i, ArtKeys.Bag, pickup)),
        };
        spawner.obstaclePools = new[]
        {
            Pool(pools, "Mines", 4, i => Hazard(i, ArtKeys.Obstacle(0), hit)),
            Pool(pools, "Barrels", 4, i => Hazard(i, ArtKeys.Obstacle(1), hit)),
            Pool(pools, "Wrecks", 3, i => Hazard(i, ArtKeys.Obstacle(2), hit)),
            Pool(pools, "Puffers", 3, i => Mover(i, 0, hit)),
            Pool(pools, "Jellyfish", 3, i => Mover(i, 1, hit)),
            Pool(pools, "Sharks", 3, i => Shark(i, hit)),
        };
    }

    static Spawner.Pool Pool(Transform pools, string name, int count, Func<int, GameObject> make)
    {
        var container = new GameObject(name, pools).transform;
        var members = new Interactable[count];
        for (int i = 0; i < count; i++)
        {
            var go = make(i);
            go.transform.SetParent(container, false);
            members[i] = go.GetComponent<Interactable>()!;
        }
        return new Spawner.Pool { poolObjects = members };
    }

    GameObject Member(string name, string spriteKey, int order)
    {
        var go = new GameObject(name, null, active: false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = _a.Sprite(spriteKey);
        r.sortingOrder = order;
        return go;
    }

    /// <summary>The burst and the sound of a touch: shown when the object is touched, hidden in play.</summary>
    ParticleEffect TouchEffect(GameObject owner, AudioClip clip, Color colour, int burst)
    {
        var fx = new GameObject("Touch FX", owner.transform, active: false);
        var p = fx.AddComponent<ParticleEffect>();
        p.sprite = _a.Sprite(ArtKeys.Bubble);
        p.burst = burst;
        p.emissionRate = 0f;
        p.lifetime = 0.8f;
        p.startVelocity = new Vector3(0f, 1.5f, 0f);
        p.velocityJitter = 3f;
        p.startSize = 0.35f;
        p.endSize = 0.1f;
        p.startColor = colour;
        p.endColor = colour.WithAlpha(0f);
        p.playOnEnable = true;
        p.sortingOrder = 25;
        var s = fx.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = true;
        s.outputGroup = AudioMixer.SFX;
        return p;
    }

    GameObject Pickup(int i, string key, AudioClip clip)
    {
        var go = Member($"{key} {i}", key, 5);
        var c = go.AddComponent<Collectable>();
        c.particles = TouchEffect(go, clip, new Color(1f, 1f, 0.85f, 0.9f), 14).gameObject.GetComponent<ParticleEffect>();
        go.AddComponent<Bob>();
        return go;
    }

    CameraShakePreset HurtShake => _hurt ??= new CameraShakePreset(0.5f, 0.6f, 22f);
    CameraShakePreset? _hurt;

    GameObject Hazard(int i, string key, AudioClip clip)
    {
        var go = Member($"{key} {i}", key, 8);
        var o = go.AddComponent<Obstacle>();
        o.hurtShake = HurtShake;
        o.particles = TouchEffect(go, clip, new Color(1f, 0.55f, 0.3f, 0.9f), 20);
        return go;
    }

    GameObject Mover(int i, int variant, AudioClip clip)
    {
        var go = Member($"moving {variant} {i}", ArtKeys.Moving(variant, 0), 9);
        var m = go.AddComponent<MovingObstacle>();
        m.hurtShake = HurtShake;
        m.speed = variant == 0 ? 4.5f : 3f;
        m.secsToAccel = 1.5f;
        m.animCurve = AnimationCurve.EaseInOut(0f, 0.15f, 1f, 1f);
        m.particles = TouchEffect(go, clip, new Color(1f, 0.55f, 0.3f, 0.9f), 20);
        var book = go.AddComponent<Flipbook>();
        book.frames = new[] { _a.Sprite(ArtKeys.Moving(variant, 0)), _a.Sprite(ArtKeys.Moving(variant, 1)) };
        book.framesPerSecond = variant == 0 ? 6f : 2.5f;
        return go;
    }

    GameObject Shark(int i, AudioClip clip)
    {
        var go = Member($"shark {i}", ArtKeys.SharkClosed, 9);
        var o = go.AddComponent<Obstacle>();
        o.hurtShake = HurtShake;
        o.particles = TouchEffect(go, clip, new Color(1f, 0.55f, 0.3f, 0.9f), 20);
        var bite = go.AddComponent<AudioSource>();
        bite.clip = _a.Clip(SoundBank.SharkBite);
        bite.outputGroup = AudioMixer.SFX;
        bite.volume = 0.6f;
        var s = go.AddComponent<SharkBite>();
        s.open = _a.Sprite(ArtKeys.SharkOpen);
        s.close = _a.Sprite(ArtKeys.SharkClosed);
        s.timeBetween = 0.45f;
        return go;
    }

    // ---------------------------------------------------------------- camera rig

    void BuildRig()
    {
        var ambientGo = new GameObject("Ambient", _root);
        ambientGo.transform.position = new Vector3(0f, -14f, 0f);
        _ambient = ambientGo.AddComponent<ParticleEffect>();
        _ambient.sprite = _a.Sprite(ArtKeys.Mote);
        _ambient.spawnExtents = new Vector3(20f, 10f, 0f);
        _ambient.emissionRate = 10f;
        _ambient.lifetime = 6f;
        _ambient.startVelocity = new Vector3(-0.3f, 0.25f, 0f);
        _ambient.velocityJitter = 0.25f;
        _ambient.startSize = 0.14f;
        _ambient.endSize = 0.08f;
        _ambient.startColor = new Color(0.85f, 0.95f, 1f, 0.45f);
        _ambient.endColor = new Color(0.85f, 0.95f, 1f, 0f);
        _ambient.maxParticles = 80;
        _ambient.sortingOrder = -30;
        _ambient.playOnEnable = true;

        var rigGo = new GameObject("Camera Rig", _root);
        var rig = rigGo.AddComponent<FollowObjectManager>();
        rig.hasToFollow = new[] { _r.camera.transform, _r.spawner.transform, ambientGo.transform };
        rig.followXandY = new[] { new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(1f, 0f) };
        rig.offsetXandY = new[] { CameraOffset, new Vector2(SpawnAhead, 0f), new Vector2(2f, 0f) };
        rig.target = _body;
        _r.rig = rig;
    }

    // ---------------------------------------------------------------- audio

    void BuildAudio()
    {
        var musicGo = new GameObject("Music", _root);
        var music = musicGo.AddComponent<AudioSource>();
        music.clip = _a.music;
        music.loop = true;
        music.outputGroup = AudioMixer.Music;
        music.playOnAwake = true;
        var low = musicGo.AddComponent<AudioLowPassFilter>();
        var high = musicGo.AddComponent<AudioHighPassFilter>();
        // The menus start muffled; the start button opens the music.
        low.cutoffFrequency = 4000f;
        high.cutoffFrequency = 1500f;
        var song = musicGo.AddComponent<SongManager>();
        song.lowPass = low;
        song.highPass = high;
        _r.song = song;
        _r.music = music;

        var volume = new GameObject("Volume", _root).AddComponent<VolumeController>();
        volume.mixer = AudioEngine.mixer;
        _r.volume = volume;
    }

    // ---------------------------------------------------------------- interface

    void BuildInterface()
    {
        var canvasGo = new GameObject("Canvas", _root);
        RectTransform.Ensure(canvasGo);
        var canvas = canvasGo.AddComponent<Canvas>();
        _r.canvas = canvas;
        _r.events = canvasGo.AddComponent<EventSystem>();
        _canvas = canvasGo.transform;

        BuildGameView();
        BuildBlur();
        BuildGameplayUi();
        BuildTouchIndicator();
        BuildMainMenu();
        BuildChooser();
        BuildRevive();
        BuildMoneyWindow();
        BuildGameOver();
        BuildOutfitsAndShop();
        // The purse stays bright over the shop and the outfit screen, where money is what matters.
        BuildPurse();
        BuildSettingsScreens();
        BuildPauseLayer();
        BuildCurtain();
    }

    // Screens built in their own files, in the interface's drawing order.
    partial void BuildOutfitsAndShop();
    partial void BuildSettingsScreens();
    /// <summary>Adds what each on-stage model carries beyond its picture (tail, limb rig).</summary>
    partial void DecorateModel(GameObject model, string lookName);

    void BuildGameView()
    {
        var go = Node(_canvas, "Game View");
        Full(go);
        var raw = go.AddComponent<RawImage>();
        raw.raycastTarget = false;
        var view = go.AddComponent<CanvasCameraRenderer>();
        view.textureRend = raw;
        _r.view = view;
    }

    void BuildBlur()
    {
        var go = Node(_canvas, "Blur");
        Full(go);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var blur = go.AddComponent<BlurManager>();
        blur.blurRenderer = img;
        img.material = blur.blurMaterial;
        _r.blur = blur;
    }

    PanelBehaviour _gameplayPanel = null!;

    void BuildGameplayUi()
    {
        var (go, panel) = FadingPanel(_canvas, "Gameplay UI", 0.5f, needsToBlur: false);
        _gameplayPanel = panel;
        var t = go.transform;

        var oxygenBox = Panel(t, "Oxygen", TopLeft, new Vector2(470, 76), new Vector2(255, -58));
        Icon(oxygenBox.transform, "Tank", _a.Sprite(ArtKeys.Icon(IconKind.OxygenTank)), new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
        var bar = Bar(oxygenBox.transform, "Oxygen Bar", new Vector2(0f, 0.5f), new Vector2(370, 26), new Vector2(265, 0),
            Color.FromHex("#6fe3f5"), 0f, OxygenMax, interactive: false);
        bar.value = OxygenMax;
        _r.oxygen = bar.gameObject.AddComponent<OxygenBar>();
        _r.oxygen.slider = bar;

        var scoreBox = Panel(t, "Score Box", TopRight, new Vector2(220, 76), new Vector2(-130, -58));
        Icon(scoreBox.transform, "Trash", _a.Sprite(ArtKeys.Bottle), new Vector2(0f, 0.5f), new Vector2(48, 58), new Vector2(40, 0));
        var scoreText = Label(scoreBox.transform, "Score", "0", 44, new Vector2(0f, 0.5f), new Vector2(140, 70), new Vector2(140, 0),
            align: TextAlignment.MiddleCenter, bold: true);
        Pulse(scoreText, "Point", 0.3f, 0.35f);
        var score = scoreText.gameObject.AddComponent<Score>();
        score.scoreText = scoreText;
        _r.score = score;
    }

    void BuildTouchIndicator()
    {
        var go = Node(_canvas, "Touch Indicator");
        Full(go);
        var tr = go.AddComponent<TouchRenderer>();
        var marker = Node(_canvas, "Touch Start").AddComponent<Image>();
        marker.transform.SetParent(go.transform, false);
        marker.rectTransform.At(BottomLeft, new Vector2(64, 64));
        marker.color = new Color(1f, 1f, 1f, 0.35f);
        marker.cornerRadius = 32;
        marker.borderWidth = 3;
        marker.borderColor = new Color(1f, 1f, 1f, 0.8f);
        marker.raycastTarget = false;
        var lengthBar = Node(marker.transform, "Touch Length").AddComponent<Image>();
        var lr = lengthBar.rectTransform;
        lr.anchorMin = lr.anchorMax = Centre;
        lr.pivot = new Vector2(0.5f, 0f);
        lr.sizeDelta = new Vector2(12, 0);
        lengthBar.color = new Color(1f, 1f, 1f, 0.55f);
        lengthBar.cornerRadius = 6;
        lengthBar.raycastTarget = false;
        tr.touchStart = marker.rectTransform;
        tr.touchLength = lr;
    }

    void BuildMainMenu()
    {
        var go = Node(_canvas, "Main Menu");
        Full(go);
        var group = go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<Animator>();
        var menu = go.AddComponent<MainMenu>();
        menu.vsync = true;
        var t = go.transform;

        Label(t, "Title", "DeepDive", 88, new Vector2(0.62f, 1f), new Vector2(760, 110), new Vector2(0, -105), key: "GAME_TITLE", bold: true, color: UiKit.Ink);
        var bestGroup = Node(t, "Best");
        bestGroup.GetComponent<RectTransform>()!.At(new Vector2(0.62f, 1f), new Vector2(420, 54), new Vector2(0, -190));
        Icon(bestGroup.transform, "Trophy", _a.Sprite(ArtKeys.Icon(IconKind.Trophy)), new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(60, 0));
        Label(bestGroup.transform, "Best Label", "Best", 30, new Vector2(0f, 0.5f), new Vector2(150, 50), new Vector2(170, 0), key: "MENU_BEST", shadow: true, align: TextAlignment.MiddleRight);
        var best = Label(bestGroup.transform, "Best Score", "0", 36, new Vector2(0f, 0.5f), new Vector2(150, 50), new Vector2(330, 0),
            bold: true, shadow: true, align: TextAlignment.MiddleLeft, color: AccentFill);
        menu.highscore = best;

        var nameBox = Panel(t, "Character", new Vector2(0.62f, 0f), new Vector2(360, 56), new Vector2(0, 250), radius: 28);
        menu.charName = Label(nameBox.transform, "Name", "Tovaro", 30, Centre, new Vector2(340, 50), Vector2.Zero, bold: true);

        var start = Button(t, "Play", "PLAY", new Vector2(0.62f, 0f), new Vector2(320, 96), new Vector2(0, 140), menu.StartButton, key: "MENU_PLAY",
            fill: AccentFill, fontSize: 44, icon: _a.Sprite(ArtKeys.Icon(IconKind.Play)));
        _r.startButton = start;
        Label(t, "Hint", "Press Enter to dive", 22, new Vector2(0.62f, 0f), new Vector2(600, 34), new Vector2(0, 70), key: "MENU_PRESS_ENTER", shadow: true);

        var leaderboardGo = Node(t, "Leaderboard Services");
        var services = leaderboardGo.AddComponent<PlayServices>();
        // The side column: every other screen of the title.
        var column = new (string name, string label, string key, IconKind icon, Action click)[]
        {
            ("Outfits", "Outfits", "MENU_OUTFITS", IconKind.Question, () => _openOutfits?.Invoke()),
            ("Shop", "Shop", "MENU_SHOP", IconKind.Rocket, () => _openShop?.Invoke()),
            ("Settings", "Settings", "MENU_SETTINGS", IconKind.Gear, () => _openSettings?.Invoke()),
            ("Leaderboard", "Leaderboard", "MENU_LEADERBOARD", IconKind.Trophy, services.ShowLeaderboard),
        };
        for (int i = 0; i < column.Length; i++)
        {
            var (name, label, key, icon, click) = column[i];
            var b = Button(t, name, label, BottomRight, new Vector2(250, 66), new Vector2(-145, 300 - i * 78f), click, key: key,
                fontSize: 24, icon: _a.Sprite(ArtKeys.Icon(icon)));
            _r.menuButtons.Add(b);
        }

        // The cross-promotion card: its button opens the link and leaves it open; "No" puts it away.
        var promo = Panel(t, "Try New Game", BottomLeft, new Vector2(400, 170), new Vector2(220, 105));
        var tryNew = promo.gameObject.AddComponent<TryNewGame>();
        Label(promo.transform, "Promo Title", "Try our new game!", 21, Top, new Vector2(380, 34), new Vector2(0, -24), key: "PROMO_TITLE", bold: true, color: AccentFill);
        Label(promo.transform, "Promo Text", "Another adventure from the makers of DeepDive", 19, Top, new Vector2(370, 50), new Vector2(0, -66), key: "PROMO_TEXT");
        Button(promo.transform, "Play Now", "Play now!", Bottom, new Vector2(200, 50), new Vector2(-80, 36), tryNew.TryNewGameButton, key: "PLAY_NOW",
            fill: AccentFill, fontSize: 22);
        Button(promo.transform, "No", "No", Bottom, new Vector2(120, 50), new Vector2(120, 36), tryNew.No, key: "NO", fontSize: 22);

        // The hide animation slides the menu away and fades it; at its end the scene deactivates the menu.
        anim.AddBool("StartGame");
        var shown = anim.AddState("Shown");
        var hiding = anim.AddState("Hiding", 0.45f);
        var rt = go.GetComponent<RectTransform>()!;
        shown.onEnter = () =>
        {
            group.alpha = 1f;
            group.interactable = true;
            rt.anchoredPosition = Vector2.Zero;
        };
        hiding.sampler = k =>
        {
            group.alpha = 1f - k;
            rt.anchoredPosition = new Vector2(0f, 120f * k * k);
        };
        hiding.onEnd = menu.Deactivate;
        anim.AddTransition(shown, hiding).When("StartGame", true);
        anim.AddTransition(hiding, shown).When("StartGame", false);

        menu.onStartingGameplay.AddListener(() => PlayerBehaviour.player?.TriggerInit());
        _r.menu = menu;
        _r.events.defaultButton = start;
    }

    void BuildPurse()
    {
        var box = Panel(_canvas, "Purse", TopRight, new Vector2(230, 64), new Vector2(-135, -142), radius: 32);
        Icon(box.transform, "Coin", _a.Sprite(ArtKeys.Icon(IconKind.Coin)), new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(36, 0));
        var text = Label(box.transform, "Money", "0", 32, new Vector2(0f, 0.5f), new Vector2(150, 56), new Vector2(135, 0), bold: true, color: AccentFill);
        var pop = Pulse(text, "Change", 0.35f, 0.25f);
        var display = box.gameObject.AddComponent<EconomyDisplay>();
        display.text = text;
        display.anim = pop;
        var ding = box.gameObject.AddComponent<AudioSource>();
        ding.clip = _a.Clip(SoundBank.Pickup);
        ding.outputGroup = AudioMixer.SFX;
        ding.volume = 0.5f;
        display.audioSource = ding;
        _r.purse = display;
    }

    void BuildChooser()
    {
        var (go, _) = FadingPanel(_canvas, "Control Chooser", 0.5f, needsToBlur: true);
        var selector = go.AddComponent<InputSelector>();
        var box = Panel(go.transform, "Box", Centre, new Vector2(760, 380), Vector2.Zero);
        var t = box.transform;
        Label(t, "Question", "How do you want to steer?", 40, Top, new Vector2(700, 70), new Vector2(0, -60), key: "CHOOSER_QUESTION", bold: true);
        void Close() => go.GetComponent<PanelBehaviour>()!.HidePanel();
        selector.accelButton = Button(t, "Keys", "Keys / gamepad", new Vector2(0.5f, 0.5f), new Vector2(320, 90), new Vector2(-175, -10),
            Close, key: "CHOOSER_KEYS", fill: ButtonFill);
        Label(t, "Keys Hint", "W / S, arrow keys or left stick", 22, new Vector2(0.5f, 0.5f), new Vector2(330, 60), new Vector2(-175, -95), key: "CHOOSER_KEYS_HINT");
        selector.touchButton = Button(t, "Drag", "Mouse drag", new Vector2(0.5f, 0.5f), new Vector2(320, 90), new Vector2(175, -10),
            Close, key: "CHOOSER_MOUSE", fill: ButtonFill);
        Label(t, "Drag Hint", "Hold the left button and drag up or down", 22, new Vector2(0.5f, 0.5f), new Vector2(330, 60), new Vector2(175, -95), key: "CHOOSER_MOUSE_HINT");
        // Enter answers with the keys: whoever presses Enter is at the keyboard.
        go.AddComponent<DefaultButton>().button = selector.accelButton;
        _r.chooser = selector;
        _r.swimmer.inputSelector = selector;
        _r.swimmer.gameplayUI = _gameplayPanel;
    }

    void BuildRevive()
    {
        var (go, panel) = FadingPanel(_canvas, "Revive", 0.5f, needsToBlur: true);
        var revive = go.AddComponent<RevivirPanel>();
        revive.secsToRev = 5f;
        revive.panel = panel;
        var box = Panel(go.transform, "Box", Centre, new Vector2(620, 460), Vector2.Zero);
        var t = box.transform;
        Label(t, "Title", "Second chance?", 48, Top, new Vector2(580, 70), new Vector2(0, -55), key: "REVIVE_TITLE", bold: true);
        Label(t, "Offer", "Watch a video to keep swimming", 26, Top, new Vector2(580, 44), new Vector2(0, -115), key: "REVIVE_TEXT");
        var ring = Node(t, "Countdown").AddComponent<Image>();
        ring.rectTransform.At(Centre, new Vector2(130, 130), new Vector2(0, 10));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.color = AccentFill;
        ring.raycastTarget = false;
        var countdown = ring.gameObject.AddComponent<CountdownRing>();
        countdown.ring = ring;
        countdown.seconds = revive.secsToRev;
        countdown.secondsText = Label(ring.transform, "Seconds", "5", 48, Centre, new Vector2(120, 120), Vector2.Zero, bold: true);
        _r.reviveYes = Button(t, "Yes", "Revive", Bottom, new Vector2(250, 78), new Vector2(-135, 70), revive.PressedYes, key: "REVIVE_YES",
            fill: AccentFill, icon: _a.Sprite(ArtKeys.Icon(IconKind.Play)));
        _r.reviveNo = Button(t, "No", "No, thanks", Bottom, new Vector2(230, 78), new Vector2(135, 70), revive.DisableRevive, key: "REVIVE_NO");
        _r.revive = revive;
        _r.swimmer.revive = revive;
    }

    void BuildMoneyWindow()
    {
        var go = Node(_canvas, "Money Window", active: false);
        Full(go);
        go.AddComponent<CanvasGroup>();
        var window = go.AddComponent<AdPermissionWindow>();
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.55f);
        var box = Panel(go.transform, "Box", Centre, new Vector2(600, 330), Vector2.Zero);
        var t = box.transform;
        Icon(t, "Coin", _a.Sprite(ArtKeys.Icon(IconKind.Coin)), Top, new Vector2(80, 80), new Vector2(0, -62));
        Label(t, "Question", "Watch a video for 50 coins?", 32, Centre, new Vector2(560, 60), new Vector2(0, 10), key: "MONEY_WATCH_QUESTION", bold: true);
        Button(t, "Watch", "Watch", Bottom, new Vector2(230, 76), new Vector2(-125, 60), window.WatchRewardedVideo, key: "MONEY_WATCH",
            fill: AccentFill, icon: _a.Sprite(ArtKeys.Icon(IconKind.Play)));
        var cancel = Button(t, "Cancel", "Cancel", Bottom, new Vector2(230, 76), new Vector2(125, 60), () => go.SetActive(false), key: "CANCEL");
        go.AddComponent<CancelButton>().button = cancel;
        _r.moneyWindow = window;
    }

    void BuildGameOver()
    {
        var (go, panel) = FadingPanel(_canvas, "Game Over", 0.5f, needsToBlur: true);
        var over = go.AddComponent<GameOverMenu>();
        over.myPanel = panel;
        var box = Panel(go.transform, "Box", Centre, new Vector2(680, 560), new Vector2(0, -10));
        var t = box.transform;
        Label(t, "Title", "Game over", 56, Top, new Vector2(620, 80), new Vector2(0, -60), key: "GAMEOVER_TITLE", bold: true);
        Label(t, "Score Label", "Score", 30, Top, new Vector2(260, 44), new Vector2(-150, -140), key: "SCORE");
        over.currentScore = Label(t, "Score", "0", 64, Top, new Vector2(260, 80), new Vector2(-150, -200), bold: true);
        Label(t, "Best Label", "Best", 30, Top, new Vector2(260, 44), new Vector2(150, -140), key: "BEST");
        over.highscore = Label(t, "Best", "0", 64, Top, new Vector2(260, 80), new Vector2(150, -200), bold: true);

        over.doubleCoinsButton = Button(t, "Double", "Double coins", Centre, new Vector2(290, 72), new Vector2(-155, -60), null,
            key: "GAMEOVER_DOUBLE", fill: AccentFill, fontSize: 26, icon: _a.Sprite(ArtKeys.Icon(IconKind.Play)));
        over.economyButton = Button(t, "Extra", "+50 coins", Centre, new Vector2(290, 72), new Vector2(155, -60), null,
            key: "GAMEOVER_PLUS50", fontSize: 26, icon: _a.Sprite(ArtKeys.Icon(IconKind.Coin)));
        over.dupConfirmation = Label(t, "Doubled", "Coins doubled!", 26, Centre, new Vector2(290, 72), new Vector2(-155, -60),
            key: "GAMEOVER_DOUBLED", color: AccentFill, bold: true).gameObject;
        over.dupConfirmation.SetActive(false);
        over.extraConfirmation = Label(t, "Extra Paid", "+50 coins!", 26, Centre, new Vector2(290, 72), new Vector2(155, -60),
            key: "GAMEOVER_PLUS50_DONE", color: AccentFill, bold: true).gameObject;
        over.extraConfirmation.SetActive(false);
        over.optionalMoneyAd = _r.moneyWindow;
        _r.gameOverMenuButton = Button(t, "Menu", "Menu", Bottom, new Vector2(280, 84), new Vector2(0, 70), over.MenuButton, key: "GAMEOVER_MENU");
        _r.gameOver = over;
        _r.swimmer.gameOverUI = panel;
        // The menu button leads back; Enter presses it.
        go.AddComponent<DefaultButton>().button = _r.gameOverMenuButton;
    }

    void BuildPauseLayer()
    {
        // The desktop pause panel is filled in by the host's pause screen; it sits above every game screen.
        var go = Node(_canvas, "Pause Layer");
        Full(go);
        _r.pauseLayer = go;
    }

    void BuildCurtain()
    {
        var go = Node(_canvas, "Curtain");
        Full(go);
        var top = Node(go.transform, "Top").AddComponent<Image>();
        var bottom = Node(go.transform, "Bottom").AddComponent<Image>();
        var topRt = top.rectTransform.Stretch(0, 0, 0, 0);
        topRt.pivot = new Vector2(0.5f, 1f);
        var bottomRt = bottom.rectTransform.Stretch(0, 0, 0, 0);
        bottomRt.pivot = new Vector2(0.5f, 0f);
        top.color = bottom.color = Color.FromHex("#0a2540");
        top.raycastTarget = bottom.raycastTarget = false;
        var clips = go.AddComponent<ClipPlayer>();
        const float travel = 720f * 0.52f;
        clips.AddClip("Close", 0.5f, k =>
        {
            float e = 1f - (1f - k) * (1f - k);
            topRt.anchoredPosition = new Vector2(0f, travel * (1f - e));
            bottomRt.anchoredPosition = new Vector2(0f, -travel * (1f - e));
        });
        clips.AddClip("Open", 0.6f, k =>
        {
            float e = k * k;
            topRt.anchoredPosition = new Vector2(0f, travel * e);
            bottomRt.anchoredPosition = new Vector2(0f, -travel * e);
        });
        var whoosh = go.AddComponent<AudioSource>();
        whoosh.clip = _a.Clip(SoundBank.Curtain);
        whoosh.outputGroup = AudioMixer.SFX;
        whoosh.volume = 0.7f;
        _r.curtain = go.AddComponent<TransitionManager>();
    }
}
