namespace DeepDive.Platform.Net;

/// <summary>The platform's HTTP client as the game reaches it; offline until the host sets one.</summary>
public static class Http
{
    public static IHttpClient client { get; set; } = OfflineHttpClient.instance;

    internal static void Reset() => client = OfflineHttpClient.instance;
}
