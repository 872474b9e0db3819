using DeepDive.Platform;

namespace DeepDive.Art;

/// <summary>How one outfit looks: its colours, its shape detail and its tail colours.</summary>
/// <param name="Name">Stable name the skin data picks the look by (letters, digits and '-').</param>
/// <param name="Body">Suit top and sleeves.</param>
/// <param name="Suit">Secondary colour: legs, patterns, trims.</param>
/// <param name="Accent">Colour of the shape detail (cap, goggles, crown ...).</param>
/// <param name="Girth">Body width factor; rounder characters are above 1.</param>
/// <param name="Glows">Secret looks: accents shine with a soft halo.</param>
public sealed record OutfitLook(
    string Name, Color32 Body, Color32 Suit, Color32 Skin, Color32 Hair, ShapeDetail Detail,
    Color32 Accent, TailStrip Tail, float Girth = 1f, bool Glows = false);
