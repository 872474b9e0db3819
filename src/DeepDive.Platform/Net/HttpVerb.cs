namespace DeepDive.Platform.Net;

/// <summary>The requests the game sends: reads, the probe's HEAD, and the leaderboard's POST.</summary>
public enum HttpVerb { Get, Head, Post }
