using DeepDive.Gameplay;
using DeepDive.Platform.Rendering;

namespace DeepDive.World;

/// <summary>A hazard: touching it shakes the camera and crashes the swimmer.</summary>
public class Obstacle : Interactable
{
    public CameraShakePreset? hurtShake;

    public override void Action()
    {
        Collected();
        if (hurtShake != null) Camera.main?.GetComponent<CameraShaker>()?.Play(hurtShake);
        SwimingBehaviour.script!.ForceGameOver();
    }
}
