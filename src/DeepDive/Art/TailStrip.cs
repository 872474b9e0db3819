using DeepDive.Platform;

namespace DeepDive.Art;

/// <summary>The two colours of the swimmer's tail line, from the root to the tip.</summary>
public readonly record struct TailStrip(Color32 Root, Color32 Tip);
