using DeepDive.Platform.Rendering;

namespace DeepDive.Ads;

/// <summary>One in-house trailer as the player shows it.</summary>
public sealed record InHouseAd(string id, string videoPath, string gameLink, Sprite? icon, string buttonType, string nameGame);
