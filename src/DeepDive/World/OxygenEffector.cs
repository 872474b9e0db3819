using DeepDive.Gameplay;

namespace DeepDive.World;

/// <summary>Slower oxygen drain, paid for with slower swimming.</summary>
public sealed class OxygenEffector : PowerUpEffector
{
    /// <summary>The drain this power-up leaves behind when taken off.</summary>
    public const float DrainAfterwards = 1.45f;

    public override void EffectOn()
    {
        OxygenBar.decreaseSpeed = 0.69f;
        var swim = SwimingBehaviour.script;
        if (swim == null) return;
        swim.horizontalVelocity = 11.7f;
        swim.verticalVelocity = 23f;
    }

    public override void EffectOff()
    {
        // Not the meter's starting 1.0: taking this power-up off leaves a faster drain behind.
        OxygenBar.decreaseSpeed = DrainAfterwards;
        var swim = SwimingBehaviour.script;
        if (swim == null) return;
        swim.horizontalVelocity = Tunables.HorizontalVelocity;
        swim.verticalVelocity = Tunables.VerticalVelocity;
    }
}
