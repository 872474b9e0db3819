using DeepDive.Platform.Net;

namespace DeepDive.Tests.Scenes;

/// <summary>A network that has not answered yet: within a test's few real milliseconds no request completes.</summary>
public sealed class SilentHttpClient : IHttpClient
{
    public static readonly SilentHttpClient instance = new();

    public void Send(HttpRequest request)
    {
        request.Begin();
    }
}
