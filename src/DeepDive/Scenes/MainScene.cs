using DeepDive.Ads;
using DeepDive.Flow;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Scenes.Online;
using DeepDive.Scenes.Screens;
using DeepDive.Scenes.Swimmer;
using DeepDive.Scenes.World;

namespace DeepDive.Scenes;

/// <summary>The game's one scene: the order in which its parts are built, and the wiring between its screens.</summary>
public static class MainScene
{
    /// <summary>Builds the scene, wired, then wakes it all at once as a scene load would.</summary>
    public static SceneRefs Build(GameAssets assets)
    {
        UiKit.localize ??= static (text, key) => LocalizedText.Attach(text, key);
        // Every run is recorded from the first frame of its dive (or replayed).
        Runs.RunFrameSystem.AttachTo(Platform.Core.Scene.current);
        var s = new SceneContext(assets);
        var rootGo = new GameObject("Scene", null, active: false);
        s.refs.root = rootGo;
        s.root = rootGo.transform;

        // The world, back to front; the rig needs the camera, the spawner and the swimmer's body.
        CameraBuilder.Build(s);
        BackdropBuilder.Build(s);
        SwimmerBuilder.Build(s);
        PoolsBuilder.Build(s);
        CameraRigBuilder.Build(s);
        MusicBuilder.Build(s);
        OnlineBuilder.Build(s);

        // The interface, in drawing order.
        BuildCanvas(s);
        GameViewBuilder.Build(s);
        InRunBuilder.Build(s);
        TitleBuilder.Build(s);
        ChooserBuilder.Build(s);
        ReviveBuilder.Build(s);
        GameOverBuilder.Build(s);
        LeaderboardBuilder.Build(s);
        PowerUpsBuilder.Build(s);
        OutfitsBuilder.Build(s);
        ShopBuilder.Build(s);
        // Offered from the game over, the outfit screen and the shop, so it is drawn over them.
        MoneyWindowBuilder.Build(s);
        // The purse stays bright over the shop and the outfit screen, where money is what matters.
        PurseBuilder.Build(s);
        SettingsBuilder.Build(s);
        // Ads freeze and cover every screen of the game; only the pause layer and the curtain sit higher.
        AdsBuilder.Build(s);
        UpdateWindowBuilder.Build(s);
        PauseBuilder.Build(s);
        CurtainBuilder.Build(s);
        // Over everything, the curtain too.
        LoadingScreenBuilder.Build(s);

        Wire(s.refs);
        rootGo.SetActive(true);
        // Every pooled object may be in play at once: room for them all now, not on their first spawns.
        int pooled = 0;
        foreach (var pool in s.refs.spawner.garbagePools) pooled += pool.poolObjects.Length;
        foreach (var pool in s.refs.spawner.obstaclePools) pooled += pool.poolObjects.Length;
        rootGo.scene.MakeRoom(pooled);
        DeepDive.World.Interactable.currentInteractables.EnsureCapacity(pooled);
        return s.refs;
    }

    static void BuildCanvas(SceneContext s)
    {
        var canvasGo = new GameObject("Canvas", s.root);
        RectTransform.Ensure(canvasGo);
        s.refs.canvas = canvasGo.AddComponent<Canvas>();
        s.refs.events = canvasGo.AddComponent<EventSystem>();
        s.canvas = canvasGo.transform;
    }

    /// <summary>Who reaches whom across screens.</summary>
    static void Wire(SceneRefs r)
    {
        // A run: the start button makes the player jump in; the swimmer shows and hides the run's screens.
        r.menu.onStartingGameplay.AddListener(r.player.TriggerInit);
        r.swimmer.gameplayUI = r.gameplayUi;
        r.swimmer.inputSelector = r.chooser;
        r.swimmer.revive = r.revive;
        r.swimmer.gameOverUI = r.gameOver.myPanel;

        // The title's side column opens the other screens; each one's way back shows the title again.
        OpensFromTitle(r, r.menuButtons[0], r.outfits);
        OpensFromTitle(r, r.menuButtons[1], r.shop);
        OpensFromTitle(r, r.menuButtons[2], r.settings);
        r.menuButtons[3].onClick.AddListener(r.services.ShowLeaderboard);

        // The money window, offered where coins are short or a video can earn them.
        r.gameOver.optionalMoneyAd = r.moneyWindow;
        r.customization.moneyAd = r.moneyWindow;
        r.customization.optionalMoneyAd = r.moneyWindow;
        r.outfitKeys.overlay = r.moneyWindow.gameObject;
        foreach (var card in r.shopButtons) card.moneyAd = r.moneyWindow;
        // The settings' box reaches into the purse's corner: the purse gives way rather than show through it.
        r.purseMakesWay.covers = new[] { r.settingsScreen.GetComponent<CanvasGroup>()! };

        // The ad manager reads the remote settings and the probe; the in-house player plays the cached trailers.
        // The kept copies: after a reload the scene's new ones have removed themselves.
        r.ads.manager.requestAdInfo = RequestAdInfo.instance;
        r.ads.fake.adsDownloader = RequestAdInfo.instance?.adsDownloader;
    }

    static void OpensFromTitle(SceneRefs r, Button button, SubScreen screen)
    {
        screen.from = r.menu.gameObject;
        button.onClick.AddListener(screen.Open);
    }
}
