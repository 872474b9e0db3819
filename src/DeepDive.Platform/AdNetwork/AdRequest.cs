namespace DeepDive.Platform.AdNetwork;

/// <summary>What goes with a load: whether the player allows personalised ads.</summary>
public readonly record struct AdRequest(bool personalized);
