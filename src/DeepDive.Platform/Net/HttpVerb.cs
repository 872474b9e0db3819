namespace DeepDive.Platform.Net;

/// <summary>The two requests the game sends.</summary>
public enum HttpVerb { Get, Head }
