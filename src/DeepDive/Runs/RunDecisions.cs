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
