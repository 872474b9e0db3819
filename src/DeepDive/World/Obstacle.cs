using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Rendering;

namespace DeepDive.World;

/// <summary>A hazard: touching it shakes the camera and crashes the swimmer.</summary>
public class Obstacle : Interactable
{
    public CameraShakePreset? hurtShake;
    /// <summary>The translation key that names this hazard when it ends a run.</summary>
    public string causeKey = DeepDive.Localisation.LocalizationKeys.END_MINE;

    public override void Action()
    {
        Collected();
        if (hurtShake != null) Camera.main?.GetComponent<CameraShaker>()?.Play(hurtShake);
        RunEnd.Crashed(causeKey);
        SwimingBehaviour.script!.ForceGameOver();
    }
}
