using System.Collections;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;

namespace DeepDive.Ads;

/// <summary>One download from the maker's server, run as a step routine of its caller.</summary>
public sealed class RequestServerInfo
{
    public bool success;
    public byte[]? data;

    /// <summary>Downloads <paramref name="URI"/> within <paramref name="limits"/>: a time-out or an oversized body is a failure.</summary>
    public IEnumerator RequestInfoFromWeb(string URI, HttpLimits limits)
    {
        success = false;
        var request = new HttpRequest().Prepare(HttpVerb.Get, URI, limits);
        try
        {
            Http.client.Send(request);
            while (!request.isDone) yield return null;
            if (request.succeeded)
            {
                data = request.data;
                success = true;
            }
            // The client's reason; the caller logs what the failure means as its error.
            else Debug.LogWarning(request.error ?? $"Download of {URI} failed");
        }
        finally
        {
            // Released also when the caller's routine is stopped mid-download.
            request.Dispose();
        }
    }
}
