namespace DeepDive.Art;

/// <summary>The swimmer's drawn poses: menu float, entry jump, swimming and the end-of-run pose.</summary>
public enum SwimmerPose
{
    Idle,
    Jump,
    Swim,
    Surfaced,
}
