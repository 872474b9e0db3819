using DeepDive.Gameplay;

namespace DeepDive.Runs;

/// <summary>What each recorded decision does: one place, so a replay takes the same road as the player did.</summary>
public static class RunDecisions
{
    public static void Apply(RunEvent kind, byte argument)
    {
        var swim = SwimingBehaviour.script;
        switch (kind)
        {
            case RunEvent.ControlChosen:
                swim?.ChangeInputType((SwimingBehaviour.InputType)argument);
                // The player's click closed the chooser; a replay has no click.
                if (RunRecorder.mode == RunRecorder.Mode.Replaying)
                    swim?.inputSelector?.GetComponent<Flow.PanelBehaviour>()?.HidePanel();
                break;
            case RunEvent.ReviveTaken:
                swim?.revive?.TakeRevive();
                break;
            case RunEvent.ReviveDeclined:
                swim?.revive?.DisableRevive();
                break;
        }
    }
}
