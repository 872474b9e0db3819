/*
 * Puts static state back by calling the engine's reset and then, one class at a time, each listed
 * class's own ResetStatics, which keeps the start-up values beside the fields they belong to. The
 * list is kept by hand: a class that gains a static needs a ResetStatics and a call here, or its
 * old value carries over into the next start.
 */
using DeepDive.Platform.Hosting;

namespace DeepDive;

/// <summary>Every static of the game and the engine put back to its start-up value: a fresh "process".</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        EngineStatics.ResetAll();
        // Gameplay
        Gameplay.SwimingBehaviour.ResetStatics();
        Gameplay.PlayerBehaviour.ResetStatics();
        Gameplay.PlayerInput.ResetStatics();
        // Besides the script reference this returns decreaseSpeed to 1, since a power-up's change
        // to it outlives the meter.
        Gameplay.OxygenBar.ResetStatics();
        Gameplay.Score.ResetStatics();
        Gameplay.TouchRenderer.ResetStatics();
        // World
        World.Interactable.ResetStatics();
        World.Spawner.ResetStatics();
        World.FollowObjectManager.ResetStatics();
        World.CameraEffects.ResetStatics();
        World.SongManager.ResetStatics();
        World.VolumeController.ResetStatics();
        // Flow
        Flow.MainMenu.ResetStatics();
        // With the pending change and owner dropped, a delayed curtain call that still fires does
        // nothing, and moving reads false until a new curtain wakes.
        Flow.TransitionManager.ResetStatics();
        Flow.RevivirPanel.ResetStatics();
        Flow.GameOverMenu.ResetStatics();
        Flow.ProgressNotice.ResetStatics();
        // Clears runCrash too, which TakeCause leaves set.
        Flow.RunEnd.ResetStatics();
        Flow.LeaderboardPrompt.ResetStatics();
        // Progression, services, settings, ads
        Progression.SkinManager.ResetStatics();
        Services.ExternalLinks.ResetStatics();
        Services.PlayServices.ResetStatics();
        Services.LeaderboardChoice.ResetStatics();
        Services.LeaderboardSender.ResetStatics();
        Settings.CanvasCameraRenderer.ResetStatics();
        Settings.BlurManager.ResetStatics();
        Settings.DesktopSettings.ResetStatics();
        Ads.AdsManagement.ResetStatics();
        Ads.ConsentWindowInstance.ResetStatics();
        Ads.RequestAdInfo.ResetStatics();
        Ads.FakeLoadingScreen.ResetStatics();
        Services.InternetChecker.ResetStatics();
        Services.MakerSite.ResetStatics();
        Services.OnlineLimits.ResetStatics();
        World.PowerUpPositioner.ResetStatics();
        // Localisation
        Localisation.LocalizationSystem.ResetStatics();
        Localisation.CsvLoader.ResetStatics();
        Localisation.LocalizedText.ResetStatics();
        Localisation.SystemLanguage.ResetStatics();
        Runs.RunFiles.ResetStatics();
        Runs.RunRecorder.ResetStatics();
        // Scene data
        Scenes.Screens.UiKit.ResetStatics();
    }
}
