/*
 * Raises the swimmer's two speeds to 22 and 60 once the base class's routine calls EffectOn, and
 * puts the Tunables values back when the object is disabled or destroyed.
 */
using DeepDive.Gameplay;

namespace DeepDive.World;

/// <summary>Faster swimming forward and up and down.</summary>
public sealed class RocketEffector : PowerUpEffector
{
    public override void EffectOn()
    {
        var swim = SwimingBehaviour.script;
        if (swim == null) return;
        swim.horizontalVelocity = 22f;
        swim.verticalVelocity = 60f;
    }

    public override void EffectOff()
    {
        var swim = SwimingBehaviour.script;
        if (swim == null) return;
        swim.horizontalVelocity = Tunables.HorizontalVelocity;
        swim.verticalVelocity = Tunables.VerticalVelocity;
    }
}
