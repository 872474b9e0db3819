using System.Numerics;

namespace DeepDive.Art;

/// <summary>Where the joints of a swimmer picture lie: "back" is the far side's limbs, "front" the near side's.</summary>
public readonly record struct SwimmerJoints(
    Vector2 Shoulder, Vector2 Hip, Vector2 Head,
    Vector2 BackElbow, Vector2 BackHand, Vector2 FrontElbow, Vector2 FrontHand,
    Vector2 BackKnee, Vector2 BackFoot, Vector2 FrontKnee, Vector2 FrontFoot);
