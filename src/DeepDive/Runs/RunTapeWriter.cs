using System.Buffers.Binary;

namespace DeepDive.Runs;

/// <summary>
/// Writes a run's token stream as it happens, into a buffer made once: a recorded frame allocates nothing.
/// <para>Frame token, a byte below 0x80: bits 0–1 the steering reads in the frame (0, 1, 2; 3 = a count byte
/// follows); bits 2–3 the time step (0 the previous frame token's, 1 whole ticks of 1/960 s as a varint, 2 a raw
/// float follows); bits 4–5 the first read's value (0: 0, 1: +1, 2: −1); bit 6 repeated (a varint of the repeats
/// beyond two follows). Then: [count] [time step] [further reads, four to a byte, 2 bits each] [repeats].</para>
/// <para>Event token, 0x80 | <see cref="RunEvent"/>, with one argument byte for <see cref="RunEvent.ControlChosen"/>:
/// it takes effect at the start of the frame that follows it.</para>
/// The first frame token is the dive's start (the reads of the frame that began it, and that frame's time step, with
/// which the start's first steps ran), not a stepped frame.
/// </summary>
public sealed class RunTapeWriter
{
    public const int MaxReadsPerFrame = 255;

    byte[] _buffer = new byte[64 * 1024];
    int _length;

    // The frame being recorded.
    float _dt;
    int _reads;
    readonly byte[] _axes = new byte[MaxReadsPerFrame];
    // The run of equal one-read frames waiting to be written.
    int _runCount;
    float _runDt;
    int _runReads;
    byte _runAxis;
    // The time step the last written token carried.
    float _writtenDt = float.NaN;
    bool _open;

    public int frames { get; private set; }
    public double gameSeconds { get; private set; }
    public int length => _length;

    public void Reset()
    {
        _length = 0;
        _reads = 0;
        _runCount = 0;
        _writtenDt = float.NaN;
        _open = false;
        frames = 0;
        gameSeconds = 0;
    }

    /// <summary>Ends the frame being recorded, if any, and starts one stepped with <paramref name="dt"/>.</summary>
    public void BeginFrame(float dt)
    {
        if (_open) EndFrame();
        _open = true;
        _dt = dt;
        _reads = 0;
    }

    /// <summary>Steering read by the movement loop in the current frame.</summary>
    public void Read(float axis)
    {
        if (!_open) BeginFrame(0f);
        if (_reads < MaxReadsPerFrame) _axes[_reads++] = AxisCode(axis);
    }

    public void Event(RunEvent e, byte argument = 0)
    {
        // An event belongs before the frame that follows it: the open frame is written first.
        if (_open) EndFrame();
        FlushRun();
        Put((byte)(0x80 | (byte)e));
        if (e == RunEvent.ControlChosen) Put(argument);
    }

    /// <summary>Writes what is pending; the stream is whole after this.</summary>
    public void Finish()
    {
        if (_open) EndFrame();
        FlushRun();
    }

    /// <summary>The stream so far (after <see cref="Finish"/>), copied.</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    void EndFrame()
    {
        _open = false;
        // The dive's start is frame 0 but is not stepped: its time step is not the run's.
        if (frames > 0) gameSeconds += _dt;
        frames++;
        if (_reads <= 1)
        {
            byte axis = _reads == 1 ? _axes[0] : (byte)0;
            if (_runCount > 0 && BitEquals(_runDt, _dt) && _runReads == _reads && _runAxis == axis)
            {
                _runCount++;
                return;
            }
            FlushRun();
            _runCount = 1;
            _runDt = _dt;
            _runReads = _reads;
            _runAxis = axis;
            // The start is a token of its own, never a repeat of the first stepped frame.
            if (frames == 1) FlushRun();
            return;
        }
        FlushRun();
        WriteFrame(_dt, _reads, _axes, 1);
    }

    void FlushRun()
    {
        if (_runCount == 0) return;
        _axes0[0] = _runAxis;
        WriteFrame(_runDt, _runReads, _axes0, _runCount);
        _runCount = 0;
    }

    readonly byte[] _axes0 = new byte[1];

    void WriteFrame(float dt, int reads, byte[] axes, int repeat)
    {
        int readsCode = reads <= 2 ? reads : 3;
        int dtCode;
        int ticks = Platform.Hosting.FrameTicks.TicksOf(dt);
        if (BitEquals(dt, _writtenDt)) dtCode = 0;
        else dtCode = ticks >= 0 ? 1 : 2;
        int first = reads > 0 ? axes[0] : 0;
        Put((byte)(readsCode | dtCode << 2 | first << 4 | (repeat > 1 ? 0x40 : 0)));
        if (readsCode == 3) Put((byte)reads);
        if (dtCode == 1) PutVarint((uint)ticks);
        else if (dtCode == 2)
        {
            Ensure(4);
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), dt);
            _length += 4;
        }
        _writtenDt = dt;
        for (int i = 1; i < reads; i += 4)
        {
            int packedAxes = 0;
            for (int j = 0; j < 4 && i + j < reads; j++) packedAxes |= axes[i + j] << (2 * j);
            Put((byte)packedAxes);
        }
        if (repeat > 1) PutVarint((uint)(repeat - 2));
    }

    static bool BitEquals(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>0 for no steering, 1 up, 2 down, 3 anything else (which no reader makes, and a replay refuses).</summary>
    public static byte AxisCode(float axis) => axis == 0f ? (byte)0 : axis == 1f ? (byte)1 : axis == -1f ? (byte)2 : (byte)3;

    void PutVarint(uint v)
    {
        while (v >= 0x80) { Put((byte)(v | 0x80)); v >>= 7; }
        Put((byte)v);
    }

    void Put(byte b)
    {
        Ensure(1);
        _buffer[_length++] = b;
    }

    void Ensure(int more)
    {
        // Grows by doubling: a long run costs a copy now and then, never one a frame.
        if (_length + more > _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
    }
}
