using DeepDive.Platform.Net;

namespace DeepDive.Tests.Scenes;

/// <summary>A network whose probe is answered at once and whose downloads have not answered yet: online, with no remote table.</summary>
public sealed class ProbeOnlyHttpClient : IHttpClient
{
    public static readonly ProbeOnlyHttpClient instance = new();

    public void Send(HttpRequest request)
    {
        int generation = request.Begin();
        if (request.verb == HttpVerb.Head) request.Complete(generation, true, 200, null, null);
    }
}
