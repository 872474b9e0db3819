using System.Collections;
using DeepDive.Ads;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;

namespace DeepDive.Flow;

/// <summary>The once-per-run offer to watch a rewarded ad and swim on, with its countdown in game time.</summary>
public sealed class RevivirPanel : Behaviour
{
    public static bool hasUsedRevivir;

    public float secsToRev = 5f;
    public bool watchedAd;
    public PanelBehaviour? panel;

    static readonly Action Nothing = static () => { };
    Action? _goodEnding;
    WaitForSeconds? _countdown;

    protected override void Start() => panel = GetComponent<PanelBehaviour>();

    protected override void OnEnable() => StartRoutine(ReviveLoop());

    public IEnumerator ReviveLoop()
    {
        // Set when the offer appears, not when it is accepted, so letting it run out uses it up
        // too.
        hasUsedRevivir = true;
        var swim = SwimingBehaviour.script;
        if (swim != null) swim.enabled = false;
        watchedAd = false;
        if (_countdown == null || _countdown.seconds != secsToRev) _countdown = new WaitForSeconds(secsToRev);
        // Scaled time: the countdown stands still while an ad freezes the game.
        yield return _countdown;
        DisableRevive();
    }

    public void PressedYes()
    {
        _goodEnding ??= GoodEnding;
        // Without a reward nothing is done here: the countdown is still pending and ends the
        // offer.
        AdsManagement.ShowRewardedAd(_goodEnding, Nothing);
    }

    /// <summary>The ad's reward: during a run it is one of the run's decisions, taken at the start of the next frame.</summary>
    public void GoodEnding()
    {
        if (Runs.RunRecorder.inRun) Runs.RunRecorder.Decide(Runs.RunEvent.ReviveTaken);
        else TakeRevive();
    }

    /// <summary>"No, thanks": a decision of the run's, like the reward.</summary>
    public void PressedNo()
    {
        if (Runs.RunRecorder.inRun) Runs.RunRecorder.Decide(Runs.RunEvent.ReviveDeclined);
        else DisableRevive();
    }

    /// <summary>The revive taken: the dive goes on.</summary>
    public void TakeRevive()
    {
        watchedAd = true;
        DisableRevive();
    }

    public void DisableRevive()
    {
        // A reward after 3 of 5 seconds must stop the countdown, or its end would run this method
        // again.
        StopAllRoutines();
        var swim = SwimingBehaviour.script;
        if (swim != null)
        {
            swim.resetScore = false;
            swim.enabled = true;
            if (!watchedAd) swim.DefinitivamenteDie();
        }
        (panel ?? GetComponent<PanelBehaviour>())?.HidePanel();
    }

    internal static void ResetStatics() => hasUsedRevivir = false;
}
