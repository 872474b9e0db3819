namespace DeepDive.Platform.AdNetwork.Demo;

/// <summary>A creative the demo network served: what the card shows and how long it must play.</summary>
public sealed record DemoCreative(string impression, string title, string text, double seconds);
