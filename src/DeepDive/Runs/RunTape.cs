using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DeepDive.Runs;

/// <summary>
/// A recorded run: what it started from, every frame's time step and steering, the player's decisions, and the
/// result the game computed. Stored as a small binary file:
/// <code>
///   "DDRN"  u16 format version (1)
///   16 bytes  build id (<see cref="BuildId"/>)       str8 version     u64 seed     f64 clock at the start
///   str8 power-up   u8 start flags   u8 control type   str8 character   str8 outfit
///   i32 score   u8 end reason   u32 frames   f64 game seconds          (what the game computed)
///   u32 body length   u32 packed length   packed body (deflate)
///   u32 CRC-32 of every byte before it
/// </code>
/// Little-endian; str8 is a length byte and UTF-8. The body is the token stream of <see cref="RunTapeWriter"/>.
/// </summary>
public sealed class RunTape
{
    public const ushort FormatVersion = 1;
    /// <summary>No run file is read past this many bytes (a three-minute run takes a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>The unpacked body's cap: a deflate bomb stops here.</summary>
    public const int MaxBodyBytes = 8 << 20;
    const int MaxText = 64;
    static readonly byte[] Magic = "DDRN"u8.ToArray();

    public byte[] buildId = new byte[BuildId.Length];
    public string version = "";
    public ulong seed;
    /// <summary>The game's scaled clock when the dive started (replays start on it, so every wait ends alike).</summary>
    public double startClock;
    public string powerUp = "";
    public RunStartFlags flags;
    public byte controlType;
    /// <summary>Looks only: the character and outfit a replay shows.</summary>
    public string character = "", outfit = "";
    public int score;
    public RunEndReason end;
    public int frames;
    public double gameSeconds;
    /// <summary>The token stream, unpacked.</summary>
    public byte[] body = [];

    public byte[] Encode()
    {
        byte[] packed = Pack(body);
        using var ms = new MemoryStream(256 + packed.Length);
        Span<byte> b8 = stackalloc byte[8];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b8, FormatVersion); ms.Write(b8[..2]);
        ms.Write(buildId.AsSpan(0, BuildId.Length));
        WriteText(ms, version);
        BinaryPrimitives.WriteUInt64LittleEndian(b8, seed); ms.Write(b8);
        BinaryPrimitives.WriteDoubleLittleEndian(b8, startClock); ms.Write(b8);
        WriteText(ms, powerUp);
        ms.WriteByte((byte)flags);
        ms.WriteByte(controlType);
        WriteText(ms, character);
        WriteText(ms, outfit);
        BinaryPrimitives.WriteInt32LittleEndian(b8, score); ms.Write(b8[..4]);
        ms.WriteByte((byte)end);
        BinaryPrimitives.WriteInt32LittleEndian(b8, frames); ms.Write(b8[..4]);
        BinaryPrimitives.WriteDoubleLittleEndian(b8, gameSeconds); ms.Write(b8);
        BinaryPrimitives.WriteInt32LittleEndian(b8, body.Length); ms.Write(b8[..4]);
        BinaryPrimitives.WriteInt32LittleEndian(b8, packed.Length); ms.Write(b8[..4]);
        ms.Write(packed);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(b8, crc); ms.Write(b8[..4]);
        return ms.ToArray();
    }

    /// <summary>Reads a run file; null with the reason when it is not a whole run of a format this build reads.
    /// The build id is not checked here (a local replay names another build's run; the verifier refuses it).</summary>
    public static RunTape? Decode(ReadOnlySpan<byte> bytes, out RunRefusal refusal)
    {
        refusal = RunRefusal.None;
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(Magic)) { refusal = bytes.Length < 4 && Magic.AsSpan(0, bytes.Length).SequenceEqual(bytes) ? RunRefusal.Truncated : RunRefusal.NotARun; return null; }
        if (bytes.Length > MaxFileBytes) { refusal = RunRefusal.TooLong; return null; }
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (format != FormatVersion) { refusal = RunRefusal.UnknownFormat; return null; }
        var t = new RunTape();
        int p = 6;
        try
        {
            bytes.Slice(p, BuildId.Length).CopyTo(t.buildId); p += BuildId.Length;
            t.version = ReadText(bytes, ref p);
            t.seed = BinaryPrimitives.ReadUInt64LittleEndian(bytes[p..]); p += 8;
            t.startClock = BinaryPrimitives.ReadDoubleLittleEndian(bytes[p..]); p += 8;
            t.powerUp = ReadText(bytes, ref p);
            t.flags = (RunStartFlags)bytes[p++];
            t.controlType = bytes[p++];
            t.character = ReadText(bytes, ref p);
            t.outfit = ReadText(bytes, ref p);
            t.score = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
            t.end = (RunEndReason)bytes[p++];
            t.frames = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
            t.gameSeconds = BinaryPrimitives.ReadDoubleLittleEndian(bytes[p..]); p += 8;
            int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
            int packedLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
            if (bodyLength < 0 || packedLength < 0) { refusal = RunRefusal.BadContent; return null; }
            if (bodyLength > MaxBodyBytes) { refusal = RunRefusal.TooLong; return null; }
            if ((long)p + packedLength + 4 > bytes.Length) { refusal = RunRefusal.Truncated; return null; }
            if ((long)p + packedLength + 4 < bytes.Length) { refusal = RunRefusal.BadContent; return null; }
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(p + packedLength)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes[..(p + packedLength)]) != crc) { refusal = RunRefusal.BadChecksum; return null; }
            var body = Unpack(bytes.Slice(p, packedLength), bodyLength);
            if (body == null) { refusal = RunRefusal.BadContent; return null; }
            t.body = body;
            return t;
        }
        catch (ArgumentOutOfRangeException) { refusal = RunRefusal.Truncated; return null; }
        catch (Exception e) when (e is FormatException or ArgumentException) { refusal = RunRefusal.BadContent; return null; }
    }

    /// <summary>The file's bytes are a run of this format (its magic and version), for a quick look.</summary>
    public static bool LooksLikeRun(ReadOnlySpan<byte> bytes) => bytes.Length >= 6 && bytes[..4].SequenceEqual(Magic);

    static void WriteText(Stream s, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        int n = Math.Min(b.Length, MaxText);
        s.WriteByte((byte)n);
        s.Write(b, 0, n);
    }

    static string ReadText(ReadOnlySpan<byte> bytes, ref int p)
    {
        int n = bytes[p++];
        if (n > MaxText) throw new FormatException("text too long");
        var s = new UTF8Encoding(false, true).GetString(bytes.Slice(p, n));
        p += n;
        return s;
    }

    static byte[] Pack(byte[] raw)
    {
        using var ms = new MemoryStream(raw.Length / 4 + 64);
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>Exactly <paramref name="length"/> bytes or null: a short, long or broken stream is refused.</summary>
    static byte[]? Unpack(ReadOnlySpan<byte> packed, int length)
    {
        try
        {
            using var ms = new MemoryStream(packed.ToArray(), writable: false);
            using var z = new DeflateStream(ms, CompressionMode.Decompress);
            var raw = new byte[length];
            int total = 0;
            while (total < length)
            {
                int n = z.Read(raw, total, length - total);
                if (n == 0) return null;
                total += n;
            }
            Span<byte> one = stackalloc byte[1];
            return z.Read(one) == 0 ? raw : null;
        }
        catch (InvalidDataException) { return null; }
    }
}
