namespace DeepDive.Platform.Net;

/// <summary>How long a request may take, start to last byte, and how large its body may be.</summary>
public readonly record struct HttpLimits(TimeSpan timeout, long maxBytes)
{
    public static HttpLimits Seconds(double seconds, long maxBytes) => new(TimeSpan.FromSeconds(seconds), maxBytes);
}
