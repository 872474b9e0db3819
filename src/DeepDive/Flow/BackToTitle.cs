using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;
using DeepDive.World;

namespace DeepDive.Flow;

/// <summary>Leaves a run from the pause screen: behind the curtain, everything back to the title, nothing paid out.</summary>
public static class BackToTitle
{
    static readonly Action Reset = ResetToMenu;

    /// <summary>True from the entry jump until the player is back in the menu pose (the other title screens are not a run).</summary>
    public static bool InRun => PlayerBehaviour.player?.playerAnim is { } anim && anim.GetBool(PlayerBehaviour.HasToInitParam);

    /// <summary>True while the screen changes hands: the curtain moving, or the title still fading out for the dive.
    /// Nothing asks the pause question over a half-closed curtain or a half-faded title.</summary>
    public static bool Changing => TransitionManager.moving || (InRun && MainMenu.main is { gameObject.activeInHierarchy: true });

    public static void Go()
    {
        var swim = SwimingBehaviour.script;
        if (swim == null || !InRun) return;
        Runs.RunRecorder.Left();
        // An ad asked for in this run ends unpaid first: the curtain runs on game time, which the ad froze.
        Ads.AdsManagement.CancelShowing();
        TransitionManager.CloseThenOpen(Reset, swim);
        // Nothing of the run may go on behind the curtain: not the entry jump's hand-over to the dive,
        // nor a revive countdown that would float the swimmer up to a game over that pays.
        if (PlayerBehaviour.player != null) Tween.CancelAll(PlayerBehaviour.player);
        swim.revive?.StopAllRoutines();
        // Freeze the run where it is; the interactables sink back to their pools once the swimmer is "surfaced".
        Spawner.spawner?.StopSpawn();
        OxygenBar.script?.StopBar();
        swim.currentInput?.StopAll();
        swim.isOnSurface = true;
        swim.canInteract = false;
        swim.resetScore = true;
        RevivirPanel.hasUsedRevivir = false;
        swim.enabled = false;
        HidePanel(swim.gameplayUI);
        HidePanel(swim.revive != null ? swim.revive.GetComponent<PanelBehaviour>() : null);
        HidePanel(swim.gameOverUI);
        HidePanel(swim.inputSelector != null ? swim.inputSelector.GetComponent<PanelBehaviour>() : null);
    }

    static void HidePanel(PanelBehaviour? p)
    {
        if (p != null && p.gameObject.activeSelf) p.HidePanel();
    }

    static void ResetToMenu()
    {
        // A game over eases the root upright before the reset; skipped, the reset would zero the
        // player's world angles under a turned root and leave it lying sideways for the next dive.
        var root = SwimingBehaviour.script?.transform;
        if (root != null) root.rotation = Quaternion.Identity;
        PlayerBehaviour.player?.ResetPlayer();
        SongManager.manager?.Distort(0.75f);
        MainMenu.main?.gameObject.SetActive(true);
    }
}
