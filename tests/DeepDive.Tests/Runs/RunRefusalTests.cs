using System.Buffers.Binary;
using DeepDive.Runs;
using DeepDive.Scenes;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

/// <summary>What an attacker would send instead of a run the game played: each is refused with its reason.</summary>
public class RunRefusalTests
{
    // One genuine run with a revive, shared by the cases (each edits a copy).
    static readonly Lazy<RunTape> Genuine = new(() => RunReplayTests.Play(new DeepDive.Autoplay.ScriptedRun.Plan(4242, 12f, PowerUps.Rocket, "take")).tape);

    static RunTape Copy() => RunTape.Decode(Genuine.Value.Encode(), out _)!;

    /// <summary>The run's frames written again, each time step and steering value passed through the edits.</summary>
    static RunTape Rewritten(Func<int, float, float>? dt = null, Func<float, float>? axis = null, int extraFrames = 0, float extraDt = 0f)
    {
        var tape = Copy();
        var t = RunTimeline.Read(tape.body, RunRules.MaxFrames, out _)!;
        var w = new RunTapeWriter();
        int e = 0;
        for (int f = 0; f < t.frameCount; f++)
        {
            while (e < t.events.Count && t.events[e].beforeFrame == f) { w.Event(t.events[e].kind, t.events[e].argument); e++; }
            w.BeginFrame(dt?.Invoke(f, t.dt[f]) ?? t.dt[f]);
            for (int r = t.readStart[f]; r < t.readStart[f + 1]; r++) w.Read(axis?.Invoke(t.axes[r]) ?? t.axes[r]);
            // Frames slipped in before the end: the run's last frame stays last.
            if (f == t.frameCount / 2) for (int x = 0; x < extraFrames; x++) { w.BeginFrame(extraDt); }
        }
        w.Finish();
        tape.body = w.ToArray();
        tape.frames = w.frames;
        tape.gameSeconds = w.gameSeconds;
        return tape;
    }

    static byte[] WithCrc(byte[] bytes)
    {
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), crc);
        return bytes;
    }

    public static TheoryData<string, RunRefusal> Attacks => new()
    {
        { "a changed byte", RunRefusal.BadChecksum },
        { "cut short", RunRefusal.Truncated },
        { "not a run", RunRefusal.NotARun },
        { "a newer format", RunRefusal.UnknownFormat },
        { "another build", RunRefusal.OtherBuild },
        { "a higher score", RunRefusal.EditedResult },
        { "another end", RunRefusal.EditedResult },
        { "steps of half a second", RunRefusal.BadTimeSteps },
        { "steps off the tick grid", RunRefusal.BadTimeSteps },
        { "slow motion", RunRefusal.BadTimeSteps },
        { "endless", RunRefusal.TooLong },
        { "other steering", RunRefusal.DoesNotReplay },
        { "a power-up the game has not", RunRefusal.BadStart },
        { "a control type the game has not", RunRefusal.BadStart },
        { "a used shield without the shield", RunRefusal.BadStart },
    };

    static byte[] Attack(string name)
    {
        switch (name)
        {
            case "a changed byte": { var b = Genuine.Value.Encode(); b[^8] ^= 0x20; return b; }
            case "cut short": { var b = Genuine.Value.Encode(); return b[..(b.Length - 9)]; }
            case "not a run": return "GIF89a and then some bytes of a picture"u8.ToArray();
            case "a newer format": { var b = Genuine.Value.Encode(); b[4] = 2; return WithCrc(b); }
            case "another build": { var b = Genuine.Value.Encode(); b[6] ^= 0xFF; return WithCrc(b); }
            case "a higher score": { var t = Copy(); t.score += 500; return t.Encode(); }
            case "another end": { var t = Copy(); t.end = RunEndReason.Shark; return t.Encode(); }
            case "steps of half a second": return Rewritten(dt: (f, d) => f == 200 ? 0.5f : d).Encode();
            case "steps off the tick grid": return Rewritten(dt: (f, d) => f == 200 ? 0.0123f : d).Encode();
            // A game slowed down 16 times: every frame a single tick of game time.
            case "slow motion": return Rewritten(dt: (f, d) => d > 0f ? 1f / 960f : d).Encode();
            case "endless": return Rewritten(extraFrames: RunRules.MaxFrames, extraDt: 0f).Encode();
            case "other steering": return Rewritten(axis: a => a == 0f ? -1f : 0f).Encode();
            case "a power-up the game has not": { var t = Copy(); t.powerUp = "Laser"; return t.Encode(); }
            case "a control type the game has not": { var t = Copy(); t.controlType = 7; return t.Encode(); }
            case "a used shield without the shield": { var t = Copy(); t.flags |= RunStartFlags.ShieldUsed; return t.Encode(); }
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_edited_or_forged_run_is_refused_with_its_reason(string attack, RunRefusal expected)
    {
        RunVerifier.Warm(SceneFixture.sharedAssets);
        // The genuine run is accepted: the refusals below are the edits'.
        var genuine = RunVerifier.Verify(Genuine.Value.Encode());
        Assert.True(genuine.accepted, genuine.ToJson());

        var verdict = RunVerifier.Verify(Attack(attack));
        Assert.False(verdict.accepted, verdict.ToJson());
        Assert.Equal(expected, verdict.refusal);
        Assert.NotEmpty(verdict.reason);
        if (expected == RunRefusal.EditedResult)
        {
            // The verdict carries what the run really makes.
            Assert.Equal(Genuine.Value.score, verdict.score);
            Assert.Equal(Genuine.Value.end, verdict.end);
        }
    }

    [Fact]
    public void A_three_minute_run_fits_in_32_kilobytes_even_at_a_jittery_144_frames_a_second()
    {
        // Every frame a new step (7, 7 and 6 ticks in turn, and now and then one off) and the steering changing five
        // times a second: the worst a real window and player make.
        var w = new RunTapeWriter();
        var rnd = new Random(1);
        w.BeginFrame(0f);
        float axis = 0f;
        for (int f = 1; f <= 180 * 144; f++)
        {
            int ticks = f % 3 == 0 ? 6 : 7;
            if (rnd.Next(20) == 0) ticks += rnd.Next(3) - 1;
            w.BeginFrame(ticks / 960f);
            if (f % 29 == 0) axis = rnd.Next(3) - 1;
            w.Read(axis);
        }
        w.Finish();
        var tape = Copy();
        tape.body = w.ToArray();
        tape.frames = w.frames;
        tape.gameSeconds = w.gameSeconds;
        var bytes = tape.Encode();
        Assert.True(bytes.Length <= 32 * 1024, $"{bytes.Length} bytes");
        var back = RunTimeline.Read(RunTape.Decode(bytes, out _)!.body, RunRules.MaxFrames, out _)!;
        Assert.Equal(180 * 144 + 1, back.frameCount);
    }
}
