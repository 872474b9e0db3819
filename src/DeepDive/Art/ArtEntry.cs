using System.Numerics;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>One built picture and the point of it that sits on the object's position (normalized, (0, 0) top-left).</summary>
public readonly record struct ArtEntry(PixelImage Image, Vector2 Pivot);
