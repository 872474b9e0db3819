namespace DeepDive.Platform.Rendering;

/// <summary>An integer rectangle (pixels).</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
