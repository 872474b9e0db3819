using DeepDive.Ads;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Progression;
using DeepDive.Services;
using DeepDive.Settings;

namespace DeepDive.Tests.Flow;

/// <summary>A clean start for the menu, progression and settings tests: engine and our statics reset.</summary>
internal static class FreshProcess
{
    public static HeadlessHost Start()
    {
        DeepDive.GameStatics.ResetAll();
        MainMenu.ResetStatics();
        TransitionManager.ResetStatics();
        RevivirPanel.ResetStatics();
        GameOverMenu.ResetStatics();
        SkinManager.ResetStatics();
        CanvasCameraRenderer.ResetStatics();
        BlurManager.ResetStatics();
        PlayServices.ResetStatics();
        ExternalLinks.ResetStatics();
        AdsManagement.ResetStatics();
        // The gameplay and world singletons these screens reach.
        Score.ResetStatics();
        SwimingBehaviour.ResetStatics();
        PlayerBehaviour.ResetStatics();
        OxygenBar.ResetStatics();
        DeepDive.World.FollowObjectManager.ResetStatics();
        DeepDive.World.CameraEffects.ResetStatics();
        DeepDive.World.SongManager.ResetStatics();
        DeepDive.World.Spawner.ResetStatics();
        Scene.CreateCurrent();
        return new HeadlessHost();
    }
}
