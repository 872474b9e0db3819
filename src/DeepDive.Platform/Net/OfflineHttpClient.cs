namespace DeepDive.Platform.Net;

/// <summary>A client that touches no network: every request fails at once (the --offline play, and tests).</summary>
public sealed class OfflineHttpClient : IHttpClient
{
    public const string Reason = "offline: no network is used";

    public static readonly OfflineHttpClient instance = new();

    public void Send(HttpRequest request)
    {
        int generation = request.Begin();
        request.Complete(generation, false, 0, null, Reason);
    }
}
