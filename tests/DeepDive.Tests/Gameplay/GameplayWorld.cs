/*
 * Assembles the swimmer, camera, touch indicator, oxygen meter, score and user-interface panels in
 * code and offers them as fields for a test to act on. The constructor clears static state and
 * makes a new scene before it creates anything, then builds the interface ahead of the swimmer,
 * which refers to it. Objects that need wiring are created inactive and activated once their
 * fields are set. After that, Dive starts the swimmer and PlaceRoot puts it at a given height and
 * vertical speed.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;

namespace DeepDive.Tests.Gameplay;

/// <summary>A fresh "process" with the swimmer rig, the oxygen meter, the score and the touch indicator.</summary>
sealed class GameplayWorld
{
    public readonly HeadlessHost host;
    public readonly Camera cam;
    public readonly SwimingBehaviour swim;
    public readonly PlayerBehaviour player;
    public readonly Transform body;
    public readonly Animator anim;
    public readonly OxygenBar oxygen;
    public readonly Slider slider;
    public readonly Score score;
    public readonly Text scoreText;
    public readonly TouchRenderer indicator;
    public readonly RectTransform canvas;
    public readonly GameObject reviveObject;
    public readonly PanelBehaviour gameplayUI;
    public readonly PanelBehaviour gameOverUI;
    public readonly GameObject chooser;

    /// <summary>
    /// The frame time is passed to the host and oxygenMax becomes the slider's upper end, so a test
    /// can choose coarser steps or a smaller supply.
    /// </summary>
    public GameplayWorld(float frameTime = 1f / 60f, float oxygenMax = 10f)
    {
        // Comes first because static fields outlive a test: without it, objects of an earlier
        // world could still be referenced by the new one.
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
        host = new HeadlessHost(frameTime);

        // Camera and shaker are both added while the object is inactive, so neither wakes up
        // without the other beside it.
        var camGo = new GameObject("Camera", active: false);
        cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraShaker>();
        camGo.SetActive(true);

        var canvasGo = new GameObject("Canvas");
        canvas = canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>();
        var indicatorGo = new GameObject("TouchIndicator", canvasGo.transform, active: false);
        RectTransform.Ensure(indicatorGo).Stretch();
        var startGo = new GameObject("TouchStart", indicatorGo.transform);
        var start = RectTransform.Ensure(startGo).Place(Vector2.Zero, new Vector2(40, 40));
        var lengthGo = new GameObject("TouchLength", startGo.transform);
        var length = RectTransform.Ensure(lengthGo).Place(new Vector2(0.5f, 0f), new Vector2(10, 0));
        // The start and length marks are assigned before the object is activated below, so the
        // indicator has both when it first wakes.
        indicator = indicatorGo.AddComponent<TouchRenderer>();
        indicator.touchStart = start;
        indicator.touchLength = length;
        indicatorGo.SetActive(true);

        gameplayUI = Panel("GameplayUI", canvasGo.transform);
        gameOverUI = Panel("GameOverUI", canvasGo.transform);
        // Revive and chooser stay inactive after construction; the swimmer only holds references
        // to their components.
        reviveObject = new GameObject("Revive", canvasGo.transform, active: false);
        reviveObject.AddComponent<PanelBehaviour>();
        var revive = reviveObject.AddComponent<RevivirPanel>();
        chooser = new GameObject("Chooser", canvasGo.transform, active: false);
        var selector = chooser.AddComponent<InputSelector>();

        var oxygenGo = new GameObject("Oxygen", canvasGo.transform, active: false);
        slider = oxygenGo.AddComponent<Slider>();
        // The range is set before OxygenBar is added and the object activated, so the meter starts
        // on a slider that already runs from 0 to oxygenMax, 10 by default.
        slider.minValue = 0f;
        slider.maxValue = oxygenMax;
        oxygen = oxygenGo.AddComponent<OxygenBar>();
        oxygenGo.SetActive(true);

        var scoreGo = new GameObject("Score", canvasGo.transform, active: false);
        scoreText = scoreGo.AddComponent<Text>();
        scoreGo.AddComponent<ClipPlayer>();
        score = scoreGo.AddComponent<Score>();
        // Text and clip player are added before Score, and the label is assigned while the object
        // is still inactive, so Score wakes with all of them present.
        score.scoreText = scoreText;
        scoreGo.SetActive(true);

        // The whole rig, children included, is built under an inactive root. Activating the root
        // at the end wakes it in one go, with every reference set.
        var root = new GameObject("Swimmer", active: false);
        root.transform.position = new Vector3(0f, -4f, 0f);
        root.AddComponent<Body2D>();
        root.AddComponent<AudioSource>();
        swim = root.AddComponent<SwimingBehaviour>();
        swim.horizontalVelocity = 13f;
        swim.verticalVelocity = 30f;
        swim.gameplayUI = gameplayUI;
        swim.gameOverUI = gameOverUI;
        swim.revive = revive;
        swim.inputSelector = selector;
        swim.startShake = new CameraShakePreset(0.3f, 0.2f, 20f);
        var fxGo = new GameObject("Bubbles", root.transform);
        swim.particles = fxGo.AddComponent<ParticleEffect>();

        var playerGo = new GameObject("Player", root.transform);
        player = playerGo.AddComponent<PlayerBehaviour>();
        player.swiming = swim;
        var bodyGo = new GameObject("Body", playerGo.transform);
        body = bodyGo.transform;
        anim = bodyGo.AddComponent<Animator>();
        // Both parameters are declared before the rig wakes, so they exist by the time
        // PlayerBehaviour runs.
        anim.AddBool(PlayerBehaviour.HasToInitParam);
        anim.AddBool(PlayerBehaviour.GameOverParam);
        anim.keepStateOnDisable = true;
        root.SetActive(true);
        // One frame runs here, so a test receives a world whose components have already been
        // through their first update.
        host.Step();
    }

    /// <summary>
    /// Panels come back inactive and are not activated here, so gameplayUI and gameOverUI are
    /// hidden until something shows them.
    /// </summary>
    static PanelBehaviour Panel(string name, Transform parent)
    {
        var go = new GameObject(name, parent, active: false);
        RectTransform.Ensure(go).Stretch();
        return go.AddComponent<PanelBehaviour>();
    }

    public Transform root => swim.transform;
    /// <summary>
    /// Read afresh on each access; a value a test has stored does not follow the swimmer through
    /// later steps.
    /// </summary>
    public float y => root.position.Y;

    /// <summary>Starts a dive with a stored control type (touch by default: no finger, so the axis stays as set).</summary>
    public void Dive(SwimingBehaviour.InputType type = SwimingBehaviour.InputType.touch)
    {
        DeepDive.Platform.Storage.Prefs.SetInt(StoredKeys.InputType, (int)type);
        // Enabling the swimmer is what starts the dive, so the control type has to be in storage
        // before this line.
        swim.enabled = true;
    }

    public void PlaceRoot(float y, float vy)
    {
        var p = root.position;
        root.position = new Vector3(p.X, y, p.Z);
        // Keeps the configured horizontal speed and replaces the vertical one. PlaceRoot(-2, 5)
        // leaves X and Z alone, sets the height to -2 and the velocity to (13, 5).
        swim.rb.velocity = new Vector2(swim.horizontalVelocity, vy);
    }

}
