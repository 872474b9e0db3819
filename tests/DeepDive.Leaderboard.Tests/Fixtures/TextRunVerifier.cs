using System.Text;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>
/// A stand-in replayer for the queue's and the endpoints' own tests: a "run" is the text
/// "score=N;build=B;seconds=S", and anything else does not replay. The game's real runs are checked
/// by the maker's server tests; these only need runs whose outcome they choose.
/// </summary>
/// A <c>gate</c> holds every check until the test opens it; <see cref="checking"/> counts the checks held there.
public sealed class TextRunVerifier(TimeSpan? delay = null, ManualResetEventSlim? gate = null) : IRunVerifier
{
    int _checking;

    /// <summary>Checks begun and not yet through the gate.</summary>
    public int checking => Volatile.Read(ref _checking);

    public static byte[] Run(int score, string build = "1.0", int seconds = 30, string salt = "")
        => Encoding.UTF8.GetBytes($"score={score};build={build};seconds={seconds};{salt}");

    public RunCheck Check(byte[] run)
    {
        if (delay is { } d) Thread.Sleep(d);
        if (gate != null)
        {
            Interlocked.Increment(ref _checking);
            gate.Wait();
            Interlocked.Decrement(ref _checking);
        }
        var fields = Encoding.UTF8.GetString(run).Split(';').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
        if (!fields.TryGetValue("score", out var score) || !fields.TryGetValue("build", out var build) || !fields.TryGetValue("seconds", out var seconds))
            return RunCheck.Refused("not a run");
        return new RunCheck(null, int.Parse(score), "surfaced", build, TimeSpan.FromSeconds(int.Parse(seconds)));
    }
}
