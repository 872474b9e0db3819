/*
 * Arms a one-crash shield by putting ProtectMe in the swimmer's onCrashed callback. AnimCycle arms
 * it one frame after the start and again at each dive start. ProtectMe plays the particles and
 * calls EffectOff, which hands onCrashed back to CallDeathLoop, so the shield does not take a
 * second crash in that dive.
 */
using System.Collections;
using DeepDive.Gameplay;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Tweening;

namespace DeepDive.World;

/// <summary>Takes the first crash of each dive instead of the run, with a burst of particles.</summary>
public sealed class ShieldEffector : PowerUpEffector
{
    const float CrashEffectSeconds = 1.1f;

    public ParticleEffect? crashParticles;

    Func<bool>? _protect;
    Action? _hideParticles;

    protected override void Start() => StartRoutine(AnimCycle());

    public override IEnumerator AnimCycle()
    {
        yield return null;
        EffectOn();
        while (true)
        {
            ShowLook(diving: false);
            yield return UntilDiving;
            ShowLook(diving: true);
            // Armed again at every dive start; a revive is not one, so a used shield stays off.
            EffectOn();
            yield return UntilSurfaced;
        }
    }

    public override void EffectOn()
    {
        var swim = SwimingBehaviour.script;
        if (swim == null) return;
        swim.again = true;
        swim.verticalVelocity = 25f;
        swim.onCrashed = _protect ??= ProtectMe;
    }

    public override void EffectOff()
    {
        var swim = SwimingBehaviour.script;
        if (swim != null)
        {
            swim.verticalVelocity = Tunables.VerticalVelocity;
            swim.onCrashed = swim.CallDeathLoop;
            swim.again = false;
        }
        // Shows the idle look at once, so a used shield looks off until the next dive start.
        animOff?.SetActive(true);
        animOn?.SetActive(false);
    }

    public bool ProtectMe()
    {
        if (crashParticles != null && !crashParticles.destroyed && crashParticles.gameObject != null)
        {
            crashParticles.gameObject.SetActive(true);
            crashParticles.Play();
            // The particles are hidden 1.1 seconds later through one cached delegate, reused for
            // later crashes.
            Tween.DelayedCall(CrashEffectSeconds, _hideParticles ??= HideParticles, this);
        }
        EffectOff();
        return false;
    }

    void HideParticles()
    {
        // The particles may have been destroyed during the delay, so they are checked again before
        // use.
        if (Platform.Core.Objects.Alive(crashParticles)) crashParticles!.gameObject.SetActive(false);
    }
}
