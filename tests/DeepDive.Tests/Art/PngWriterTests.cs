/*
 * Encodes a tiny image and takes the PNG apart again step by step: signature, chunk framing with
 * checksums, header fields, then the inflated scanlines. The chunk walk collects type and data,
 * and the later checks work on that list, so they rely on the order asserted right after it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Tests.Art;

public class PngWriterTests
{
    // Bitwise CRC-32, independent of the writer's table.
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is mixed
            // in only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Fact]
    public void RoundTripsHeaderAndScanlines()
    {
        // Width and height differ, so swapping them would show. The alphas vary too, and pixel (1,
        // 1) keeps its initial value.
        var img = new PixelImage(3, 2);
        img[0, 0] = new Color32(255, 0, 0);
        img[1, 0] = new Color32(0, 255, 0, 128);
        img[2, 0] = new Color32(0, 0, 255, 0);
        img[0, 1] = new Color32(1, 2, 3, 4);
        img[2, 1] = new Color32(250, 251, 252, 253);

        var png = PngWriter.Encode(img);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);

        var chunks = new List<(string type, byte[] data)>();
        int o = 8;
        while (o < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(o));
            string type = Encoding.ASCII.GetString(png, o + 4, 4);
            var data = png.AsSpan(o + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o + 8 + len));
            // A chunk's checksum covers its type and data but not its length field, hence the
            // start at 4 and the 4 extra bytes.
            Assert.Equal(Crc(png.AsSpan(o + 4, len + 4)), crc);
            chunks.Add((type, data));
            // Length, type and checksum take 4 bytes each besides the data: the 13-byte header
            // chunk moves the offset from 8 to 33.
            o += 12 + len;
        }
        Assert.Equal(png.Length, o);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));

        var ihdr = chunks[0].data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var expected = new List<byte>();
        for (int y = 0; y < 2; y++)
        {
            // Each row opens with filter type 0, meaning unfiltered, so the whole comes to 2 × (1
            // + 3 × 4) = 26 bytes.
            expected.Add(0);
            for (int x = 0; x < 3; x++) { var c = img[x, y]; expected.AddRange([c.r, c.g, c.b, c.a]); }
        }
        Assert.Equal(expected.ToArray(), raw.ToArray());
    }
}
