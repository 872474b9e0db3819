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
            // The client's reason; the caller logs what the failure means as its error. Offline by choice is no
            // fault, so nothing of it reaches the player's terminal.
            else if (Http.client is OfflineHttpClient) Debug.Log(request.error ?? OfflineHttpClient.Reason);
            else Debug.LogWarning(request.error ?? $"Download of {URI} failed");
        }
        finally
        {
            // Released also when the caller's routine is stopped mid-download.
            request.Dispose();
        }
    }

    /// <summary>Downloads <paramref name="URI"/> straight into <paramref name="path"/> (never whole in memory), kept only
    /// once <paramref name="check"/> found it good; <see cref="bytes"/> says how much was written.</summary>
    public IEnumerator DownloadFromWeb(string URI, HttpLimits limits, string path, Func<string, string?> check)
    {
        success = false;
        var request = new HttpRequest().PrepareDownload(URI, limits, path, check);
        try
        {
            Http.client.Send(request);
            while (!request.isDone) yield return null;
            if (request.succeeded)
            {
                bytes = request.downloadedBytes;
                success = true;
            }
            // The caller logs the reason with what it was for.
            else error = request.error ?? $"Download of {URI} failed";
        }
        finally
        {
            request.Dispose();
        }
    }

    public long bytes;
    public string? error;
}
