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

    public static void Go()
    {
        var swim = SwimingBehaviour.script;
        if (swim == null || !InRun) return;
        TransitionManager.CloseThenOpen(Reset, swim);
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
    }

    static void HidePanel(PanelBehaviour? p)
    {
        if (p != null && p.gameObject.activeSelf) p.HidePanel();
    }

    static void ResetToMenu()
    {
        PlayerBehaviour.player?.ResetPlayer();
        SongManager.manager?.Distort(0.75f);
        MainMenu.main?.gameObject.SetActive(true);
    }
}
