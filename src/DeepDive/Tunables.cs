using System.Numerics;

namespace DeepDive;

/// <summary>The game's numbers that several parts share, chosen by play-testing: a careful player lasts well over a minute.</summary>
public static class Tunables
{
    /// <summary>The surface line: a dive ends when the swimmer rises to it; the swimmer floats there in the menus.</summary>
    public const float SurfaceY = -4f;
    /// <summary>What one rewarded ad of a money window pays: the game-over screen's, the outfits' and the shop's.</summary>
    public const int AdRewardCoins = 50;
    /// <summary>The world camera's width over height: the view is letterboxed to it.</summary>
    public const float ViewAspect = 16f / 9f;
    public const float SeaFloorY = -25.85f;
    /// <summary>The swimmer's speeds without a power-up; a power-up taken off puts these back.</summary>
    public const float HorizontalVelocity = 13f;
    public const float VerticalVelocity = 30f;

    public const float OxygenMax = 20f;
    /// <summary>Below this share of the tank the oxygen bar warns.</summary>
    public const float OxygenLowShare = 0.25f;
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
