using DeepDive.Gameplay;

namespace DeepDive.World;

/// <summary>A pickup: a point of score and some oxygen, taken even while the swimmer is immune.</summary>
public sealed class Collectable : Interactable
{
    public override bool playerCrashed =>
        PlaneDistance(transform.position, SwimingBehaviour.script!.transform.position) < 2f;

    public override void Action()
    {
        Collected();
        var bar = OxygenBar.script!;
        bar.desired = bar.desired + 1.55f;
        Score.script!.Yipee();
    }
}
