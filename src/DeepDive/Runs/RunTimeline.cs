using System.Buffers.Binary;

namespace DeepDive.Runs;

/// <summary>A run's token stream laid out for replaying: each frame's time step, its steering reads, and the
/// decisions taken before it. Frame 0 is the dive's start, which is not stepped.</summary>
public sealed class RunTimeline
{
    public float[] dt = [];
    /// <summary>Frame f's reads are axes[readStart[f] .. readStart[f + 1]).</summary>
    public int[] readStart = [];
    public sbyte[] axes = [];
    public readonly List<(int beforeFrame, RunEvent kind, byte argument)> events = new();
    public int frameCount;
    public double gameSeconds;
    /// <summary>True when every time step is a whole number of ticks (what the game's hosts make).</summary>
    public bool onTickGrid = true;
    /// <summary>The largest time step, in seconds.</summary>
    public float largestStep;
    /// <summary>Frames stepped with a time step above zero (frames of a paused or frozen game have none).</summary>
    public int movingFrames;

    /// <summary>Lays out <paramref name="body"/>; null with the reason when it is not a stream this format makes,
    /// or is longer than <paramref name="maxFrames"/>.</summary>
    public static RunTimeline? Read(byte[] body, int maxFrames, out RunRefusal refusal)
    {
        refusal = RunRefusal.None;
        var t = new RunTimeline();
        var dts = new List<float>(1024);
        var starts = new List<int>(1024);
        var axes = new List<sbyte>(1024);
        float lastDt = float.NaN;
        int p = 0;
        bool ended = false;
        try
        {
            while (p < body.Length)
            {
                if (ended) { refusal = RunRefusal.BadContent; return null; }
                byte h = body[p++];
                if ((h & 0x80) != 0)
                {
                    var kind = (RunEvent)(h & 0x7F);
                    byte arg = 0;
                    switch (kind)
                    {
                        case RunEvent.ControlChosen:
                            arg = body[p++];
                            if (arg is not (1 or 2)) { refusal = RunRefusal.BadContent; return null; }
                            break;
                        case RunEvent.ReviveTaken: case RunEvent.ReviveDeclined: break;
                        case RunEvent.Left: case RunEvent.Quit: ended = true; break;
                        default: refusal = RunRefusal.BadContent; return null;
                    }
                    t.events.Add((dts.Count, kind, arg));
                    continue;
                }
                int readsCode = h & 3, dtCode = (h >> 2) & 3, first = (h >> 4) & 3;
                bool repeated = (h & 0x40) != 0;
                int reads = readsCode == 3 ? body[p++] : readsCode;
                float dt;
                switch (dtCode)
                {
                    case 0:
                        if (float.IsNaN(lastDt)) { refusal = RunRefusal.BadContent; return null; }
                        dt = lastDt; break;
                    case 1:
                        uint ticks = Varint(body, ref p);
                        if (ticks > Platform.Hosting.FrameTicks.PerSecond) { refusal = RunRefusal.BadTimeSteps; return null; }
                        dt = Platform.Hosting.FrameTicks.Seconds((int)ticks); break;
                    case 2:
                        dt = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(p, 4)); p += 4;
                        t.onTickGrid = false; break;
                    default: refusal = RunRefusal.BadContent; return null;
                }
                if (!(dt >= 0f) || !float.IsFinite(dt)) { refusal = RunRefusal.BadTimeSteps; return null; }
                lastDt = dt;
                int frameAxesStart = axes.Count;
                if (reads > 0)
                {
                    if (!Axis(first, axes)) { refusal = RunRefusal.BadContent; return null; }
                    for (int i = 1; i < reads; i += 4)
                    {
                        byte packed = body[p++];
                        for (int j = 0; j < 4 && i + j < reads; j++)
                            if (!Axis((packed >> (2 * j)) & 3, axes)) { refusal = RunRefusal.BadContent; return null; }
                    }
                }
                else if (first != 0) { refusal = RunRefusal.BadContent; return null; }
                long repeat = repeated ? Varint(body, ref p) + 2L : 1;
                if (repeated && reads > 1) { refusal = RunRefusal.BadContent; return null; }
                if (dts.Count + repeat > maxFrames) { refusal = RunRefusal.TooLong; return null; }
                for (long r = 0; r < repeat; r++)
                {
                    if (r > 0 && reads == 1) axes.Add(axes[frameAxesStart]);
                    starts.Add(r == 0 ? frameAxesStart : axes.Count - reads);
                    // The dive's start is frame 0 and is not stepped.
                    if (dts.Count > 0)
                    {
                        t.gameSeconds += dt;
                        if (dt > 0f) t.movingFrames++;
                        if (dt > t.largestStep) t.largestStep = dt;
                    }
                    dts.Add(dt);
                }
            }
        }
        catch (IndexOutOfRangeException) { refusal = RunRefusal.Truncated; return null; }
        catch (ArgumentOutOfRangeException) { refusal = RunRefusal.Truncated; return null; }
        if (dts.Count == 0) { refusal = RunRefusal.Truncated; return null; }
        starts.Add(axes.Count);
        t.dt = dts.ToArray();
        t.readStart = starts.ToArray();
        t.axes = axes.ToArray();
        t.frameCount = dts.Count;
        return t;
    }

    /// <summary>The run's closing event (left or quit), if it has one.</summary>
    public RunEvent? closing => events.Count > 0 && events[^1].kind is RunEvent.Left or RunEvent.Quit ? events[^1].kind : null;

    static bool Axis(int code, List<sbyte> axes)
    {
        if (code == 3) return false;
        axes.Add(code == 0 ? (sbyte)0 : code == 1 ? (sbyte)1 : (sbyte)-1);
        return true;
    }

    static uint Varint(byte[] b, ref int p)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte x = b[p++];
            v |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) return v;
        }
        throw new IndexOutOfRangeException("varint too long");
    }
}
