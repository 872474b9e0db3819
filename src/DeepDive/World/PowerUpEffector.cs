using System.Collections;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;

namespace DeepDive.World;

/// <summary>The root of a power-up's effect object: switches its effect on, and shows the idle or diving look.</summary>
public abstract class PowerUpEffector : Behaviour
{
    public GameObject? animOff;
    public GameObject? animOn;

    WaitUntil? _untilDiving;
    WaitUntil? _untilSurfaced;

    protected WaitUntil UntilDiving => _untilDiving ??= new WaitUntil(static () => SwimingBehaviour.script is { isOnSurface: false });
    protected WaitUntil UntilSurfaced => _untilSurfaced ??= new WaitUntil(static () => SwimingBehaviour.script is not { isOnSurface: false });

    protected override void Start() => StartRoutine(AnimCycle());

    public virtual IEnumerator AnimCycle()
    {
        // One frame first, so the switch-off of an effect replaced in the same call runs before this one.
        yield return null;
        EffectOn();
        while (true)
        {
            ShowLook(diving: false);
            yield return UntilDiving;
            ShowLook(diving: true);
            yield return UntilSurfaced;
        }
    }

    public abstract void EffectOn();

    public abstract void EffectOff();

    protected override void OnDisable() => EffectOff();

    protected override void OnDestroy() => EffectOff();

    protected void ShowLook(bool diving)
    {
        animOff?.SetActive(!diving);
        animOn?.SetActive(diving);
    }
}
