/*
 * Encode builds the file in memory: the signature, an IHDR chunk with size and format, one IDAT
 * chunk holding the compressed rows, and an empty IEND. WriteChunk frames each chunk with its
 * length and checksum, and Write saves the result, creating the folder if needed.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace DeepDive.Platform.Rendering;

/// <summary>Writes a <see cref="PixelImage"/> as an 8-bit RGBA PNG (used for contact sheets and headless screenshots).</summary>
public static class PngWriter
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, PixelImage image)
    {
        // The full path gives a bare file name a folder too, the current directory.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>The whole PNG file in memory. Every scanline uses filter type 0 (none).</summary>
    public static byte[] Encode(PixelImage image)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: truecolour with alpha
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR"u8, ihdr);

        using (var compressed = new MemoryStream())
        {
            // This stream must be closed before the compressed bytes are read, since closing
            // writes out the remaining data and the zlib trailer; leaveOpen keeps the memory
            // stream usable afterwards.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = image.Width * 4;
                // One byte more than the pixels need, for the leading filter type: a width of 2
                // gives 9 bytes.
                var row = new byte[stride + 1];
                var px = image.Pixels;
                for (int y = 0; y < image.Height; y++)
                {
                    row[0] = 0;
                    int o = 1, i = y * image.Width;
                    for (int x = 0; x < image.Width; x++, i++)
                    {
                        var c = px[i];
                        row[o++] = c.r; row[o++] = c.g; row[o++] = c.b; row[o++] = c.a;
                    }
                    z.Write(row);
                }
            }
            // The backing array can be longer than what was written, so it is cut to the stream's
            // length.
            WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum runs over type and data but not the length, which counts the data alone.
        uint crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>Running CRC-32 (the PNG/zip polynomial); start with 0xFFFFFFFF and invert the result.</summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps, one per bit, low bit first: 128 shifts down to 1 in seven steps, and
            // the eighth makes its entry 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
