/*
 * Tells the tests what a media file is from its bytes or from ffprobe, never from its name. The
 * signature checks come before PngSize, which takes its input to be a PNG. Probe runs ffprobe as a
 * child process and reads its JSON answer, so a caller must see HaveFfprobe true first.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DeepDive.Platform.Processes;

namespace DeepDive.Server.Tests;

/// <summary>What a media file really is, read from its bytes (and from ffprobe where the machine has it).</summary>
internal static class MediaFacts
{
    /// <summary>
    /// The box header is a big-endian size, then the type; it takes 8 bytes itself, so a smaller
    /// size is refused.
    /// </summary>
    public static bool IsMp4(ReadOnlySpan<byte> b) => b.Length >= 12 && b[4..8].SequenceEqual("ftyp"u8) && BinaryPrimitives.ReadUInt32BigEndian(b) >= 8;

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) && b[12..16].SequenceEqual("IHDR"u8);

    /// <summary>
    /// Fewer than 24 bytes throws.
    /// </summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> b) => ((int)BinaryPrimitives.ReadUInt32BigEndian(b[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(b[20..]));

    static readonly string? Ffprobe = ExecutablePath.Resolve("ffprobe");

    public static bool HaveFfprobe => Ffprobe is not null;

    /// <summary>"codec_type=codec_name" per stream, the first video stream's size, and the container's duration.</summary>
    public static (string[] Streams, int Width, int Height, double Seconds) Probe(string path)
    {
        var psi = new ProcessStartInfo(Ffprobe!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height:format=duration", "-of", "json", path])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full output pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(output);
        var streams = new List<string>();
        int w = 0, h = 0;
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            var type = s.GetProperty("codec_type").GetString();
            streams.Add(type + "=" + s.GetProperty("codec_name").GetString());
            // The type is tested first because an audio stream has no width to read.
            if (type == "video" && w == 0) (w, h) = (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32());
        }
        // The duration is a JSON string with a decimal point, whatever the machine's culture.
        var seconds = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return ([.. streams], w, h, seconds);
    }
}
