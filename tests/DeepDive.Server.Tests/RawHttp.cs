/*
 * Speaks just enough HTTP over a plain socket to send one request and split the reply into status,
 * head and body.
 */
using System.Net.Sockets;
using System.Text;

namespace DeepDive.Server.Tests;

/// <summary>Sends a request line exactly as written: HttpClient would tidy "..", "%2e" and friends before they reach the server.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Head, byte[] Body)> GetAsync(Uri server, string rawTarget, string method = "GET")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its reply; without it the copy
        // below would go on waiting.
        var request = $"{method} {rawTarget} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(bytes, 0, split < 0 ? bytes.Length : split);
        // Without a blank line the whole reply is the head and the body is empty. The body is left
        // as it came over the wire, with any chunk framing still in it.
        var body = split < 0 ? [] : bytes[(split + 4)..];
        var status = int.Parse(head.Split(' ')[1]);
        return (status, head, body);
    }
}
