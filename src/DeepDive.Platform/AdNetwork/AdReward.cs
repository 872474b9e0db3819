namespace DeepDive.Platform.AdNetwork;

/// <summary>What the network says a completed ad is worth; only <see cref="success"/> matters to the game.</summary>
public readonly record struct AdReward(int amount, string label, bool success);
