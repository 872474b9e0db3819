namespace DeepDive.Platform.Net;

/// <summary>Sends requests in the background; the frame loop sees each one's outcome by polling <see cref="HttpRequest.isDone"/>.</summary>
public interface IHttpClient
{
    /// <summary>Starts <paramref name="request"/> (prepared with <see cref="HttpRequest.Prepare"/>); never blocks the caller.</summary>
    void Send(HttpRequest request);
}
