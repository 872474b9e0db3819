using System.Diagnostics;
using System.Globalization;
using DeepDive.Autoplay;
using DeepDive.Runs;
using DeepDive.Scenes;

// What verifying a run costs: the replay tests' table of 50 autoplayed, seeded runs is recorded here, then each run
// is verified from its bytes as the maker's server would, timed in processor time of this one thread.
//   dotnet run --project tools/DeepDive.VerifyBench -c Release [-- --runs N]
int count = 50;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) count = n;

var stdout = Console.Out;
// The recorded and replayed scenes' log lines are not the benchmark's.
Console.SetOut(TextWriter.Null);
Console.SetError(TextWriter.Null);
var assets = GameAssets.Build();
RunVerifier.Warm(assets);
var plans = ScriptedRun.Table(count);
var runs = new List<(ScriptedRun.Plan plan, byte[] bytes, RunTape tape)>();
foreach (var plan in plans)
{
    var tape = ScriptedRun.Record(plan, assets);
    runs.Add((plan, tape.Encode(), tape));
}
// The longest of a few runs that try to last three minutes (the oxygen power-up, the bot keeping to its lane).
RunTape? longest = null;
for (int s = 0; s < 6; s++)
{
    var tape = ScriptedRun.Record(new ScriptedRun.Plan(9000 + s, 180f, DeepDive.Scenes.PowerUps.Oxygen, "take"), assets);
    if (longest == null || tape.gameSeconds > longest.gameSeconds) longest = tape;
}
// One verification first, so the timed ones run compiled code.
RunVerifier.Verify(runs[0].bytes);

var inv = CultureInfo.InvariantCulture;
var perMinute = new List<double>();
var fixedCosts = new List<double>();
double totalPlay = 0, totalMs = 0;
int refused = 0, bytesMax = 0;
foreach (var (plan, bytes, tape) in runs)
{
    var cpu = ThreadCpu();
    var verdict = RunVerifier.Verify(bytes);
    double ms = (ThreadCpu() - cpu).TotalMilliseconds;
    if (!verdict.accepted || verdict.score != tape.score) { refused++; stdout.WriteLine($"{plan}: {verdict.ToJson()}"); }
    double minutes = tape.gameSeconds / 60.0;
    totalPlay += tape.gameSeconds;
    totalMs += ms;
    bytesMax = Math.Max(bytesMax, bytes.Length);
    if (minutes >= 0.25) perMinute.Add(ms / minutes);
    else fixedCosts.Add(ms);
}
var longBytes = longest!.Encode();
var longCpu = ThreadCpu();
var longVerdict = RunVerifier.Verify(longBytes);
double longMs = (ThreadCpu() - longCpu).TotalMilliseconds;
if (!longVerdict.accepted) refused++;
Console.SetOut(stdout);
perMinute.Sort();
fixedCosts.Sort();
double median = perMinute.Count == 0 ? 0 : perMinute[perMinute.Count / 2];
double fixedMs = fixedCosts.Count == 0 ? 0 : fixedCosts[fixedCosts.Count / 2];
Console.WriteLine(string.Create(inv,
    $"{{\"runs\":{runs.Count},\"refused\":{refused},\"play_seconds\":{totalPlay:F1},\"verify_ms_total\":{totalMs:F1}," +
    $"\"median_ms_per_minute_of_play\":{median:F1},\"short_run_ms\":{fixedMs:F1},\"three_minutes_at_the_median_ms\":{median * 3:F1}," +
    $"\"longest_run_seconds\":{longest.gameSeconds:F1},\"longest_run_ms\":{longMs:F1},\"longest_run_bytes\":{longBytes.Length},\"largest_table_run_bytes\":{bytesMax}}}"));
return refused == 0 ? 0 : 1;

// This thread's processor time: what one core spent, whatever else the machine runs.
static TimeSpan ThreadCpu()
{
    if (OperatingSystem.IsLinux())
    {
        // clock_gettime(CLOCK_THREAD_CPUTIME_ID)
        Span<long> ts = stackalloc long[2];
        unsafe { fixed (long* p = ts) ClockGetTime(3, p); }
        return TimeSpan.FromTicks(ts[0] * TimeSpan.TicksPerSecond + ts[1] / 100);
    }
    return Process.GetCurrentProcess().TotalProcessorTime;
}

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
static extern unsafe int ClockGetTime(int clock, long* timespec);
