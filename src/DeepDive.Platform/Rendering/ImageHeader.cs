namespace DeepDive.Platform.Rendering;

/// <summary>
/// The size a PNG or JPEG claims, read from its header before anything is decoded: a small file that claims a
/// huge picture (a decompression bomb) is refused without allocating its pixels.
/// </summary>
public static class ImageHeader
{
    /// <summary>A downloaded picture (an icon) is shown at a few hundred pixels; anything beyond this is refused.</summary>
    public const int MaxSide = 1024;

    /// <summary>The width and height the header claims; false when it is neither a PNG nor a JPEG with a frame header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.StartsWith(png))
        {
            // The first chunk is IHDR: length, type, then width and height.
            if (data.Length < 24 || data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
            long w = BigEndian32(data, 16), h = BigEndian32(data, 20);
            if (w is < 1 or > int.MaxValue || h is < 1 or > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        // Walk the markers to the first start-of-frame; every segment says its own length.
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            byte marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; } // no length
            if (marker == 0xD9) return false; // end of image before any frame
            int length = data[at + 2] << 8 | data[at + 3];
            if (length < 2) return false;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (startOfFrame)
            {
                if (at + 9 > data.Length || length < 7) return false;
                height = data[at + 5] << 8 | data[at + 6];
                width = data[at + 7] << 8 | data[at + 8];
                return width > 0 && height > 0;
            }
            at += 2 + length;
        }
        return false;
    }

    /// <summary>Why a picture's header is refused, or null when its claimed size fits <see cref="MaxSide"/>.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (!TryReadSize(data, out int w, out int h)) return "no PNG or JPEG header with a size";
        if (w > MaxSide || h > MaxSide) return $"it claims {w}x{h} pixels, more than {MaxSide}x{MaxSide}";
        return null;
    }

    static long BigEndian32(ReadOnlySpan<byte> d, int at) => (long)d[at] << 24 | (long)d[at + 1] << 16 | (long)d[at + 2] << 8 | d[at + 3];
}
