using DeepDive.Platform.Rendering;

namespace DeepDive.Ads;

/// <summary>One in-house ad as the player shows it; the empty record has every field absent.</summary>
public readonly record struct AdInformation(string? id, string? videoPath, string? gameLink, Sprite? icon, string? buttonType, string? nameGame)
{
    public static AdInformation Empty => default;

    public bool isEmpty => id == null;
}
