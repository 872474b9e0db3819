namespace DeepDive.Platform.Rendering;

/// <summary>How a camera shakes: seconds, world units of displacement, oscillations per second.</summary>
public sealed record CameraShakePreset(float duration, float strength, float frequency);
