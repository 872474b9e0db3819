using System.Numerics;

namespace DeepDive.Scenes;

/// <summary>The scene's numbers chosen by play-testing: a careful player lasts well over a minute.</summary>
public static class SceneTunables
{
    public const float SwimmerStartY = -4f;
    public const float OxygenMax = 20f;
    public const float SpawnDelay = 1.25f;
    public const float SpawnBandCentre = -14.9f;
    public const float SpawnBandHeight = 17f;
    public const float SpawnAhead = 20f;
    public const int GarbagePerPool = 8;
    public const float MenuCameraSize = 5f;
    /// <summary>The character drawn a little larger than its picture, so it reads at the gameplay zoom.</summary>
    public const float ModelScale = 1.35f;
    /// <summary>The menu framing's camera offset from the character; gameplay subtracts (2, 1.49).</summary>
    public static readonly Vector2 CameraOffset = new(3.6f, 0.9f);
}
