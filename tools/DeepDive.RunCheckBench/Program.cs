/*
 * Measures how fast submitted runs are checked, in one of three modes picked by the first
 * argument. By default it starts copies of itself with "--serve", posts the run files to them over
 * HTTP, polls until each run is verified or refused, and prints one line of JSON. The "--serve"
 * mode is such a child: it prints its address on standard output and lives until its standard
 * input closes. The "--direct" mode leaves HTTP and the store out and replays the runs on threads
 * in this process. Parent and children share the temporary data directory or the Postgres
 * database, so any server can report on any run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using DeepDive.Server;
using DeepDive.Site.Contract;

// Runs verified per second: genuine run files posted (signed) to one or more maker's servers that share one
// store, timed from the first post until the last run is checked. A measurement, not a test.
const string Usage = "usage: DeepDive.RunCheckBench --runs DIR [--servers N] [--checkers N] [--store sqlite|postgres]\n"
    + "       (postgres: DEEPDIVE_LEADERBOARD_POSTGRES holds the connection string)";

if (args.Length >= 1 && args[0] == "--serve") return await ServeAsync(args);
// With fewer than three arguments, "--direct" falls through to the option loop, which prints the
// usage and returns 2.
if (args.Length >= 3 && args[0] == "--direct") return Direct(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));

string? runsDir = null, store = "sqlite";
int servers = 1, checkers = Math.Max(1, Environment.ProcessorCount / 2);
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so the next pass starts at the following option: for
    // "--servers 2" at index 3 it returns args[4] and the loop goes on at 5.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--runs": runsDir = Next(); break;
        case "--servers": servers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 8); break;
        case "--checkers": checkers = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 64); break;
        case "--store": store = Next(); break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}
if (runsDir == null || (store != "sqlite" && store != "postgres")) { Console.Error.WriteLine(Usage); return 2; }
// Files with the same run id are kept once, so each post is a different run.
var runs = Directory.GetFiles(runsDir, "*.ddrun").Select(File.ReadAllBytes).DistinctBy(r => PlayerKeys.RunIdOf(r)).ToList();
if (runs.Count == 0) { Console.Error.WriteLine($"no .ddrun files in {runsDir}"); return 2; }

string dataDir = Directory.CreateTempSubdirectory("deepdive-verify-bench-").FullName;
var children = new List<(Process Process, Uri Address)>();
try
{
    for (int s = 0; s < servers; s++)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the program's assembly has
        // to come before its arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--serve", dataDir, store, checkers.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Waits for the child's address, which it prints only once its server has started; null
        // means its output ended without one.
        string line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a server did not start");
        children.Add((p, new Uri(line)));
    }

    // A few players, each posting some of the runs; the limits are raised for the measurement.
    var keys = Enumerable.Range(0, 16).Select(_ => PlayerKeys.Create()).ToArray();
    var clients = children.Select(c => new HttpClient { BaseAddress = c.Address, Timeout = TimeSpan.FromSeconds(60) }).ToArray();
    // Posts one run and returns its id. The index picks player and server separately: with 3
    // servers, run 17 goes out as "Bench 01" to server 2. The signature covers the name and the
    // run, so both must match what is encoded. Any status but Accepted ends the benchmark.
    async Task<string> PostAsync(byte[] run, int i)
    {
        var key = keys[i % keys.Length];
        string name = $"Bench {i % keys.Length:00}";
        var content = new ByteArrayContent(SubmissionJson.Encode(name, PlayerKeys.PublicKey(key), run, PlayerKeys.Sign(key, PlayerKeys.SubmissionMessage(name, run))));
        content.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.JsonContentType);
        using var r = await clients[i % clients.Length].PostAsync(LeaderboardApi.RunsPath, content);
        if (r.StatusCode != HttpStatusCode.Accepted) throw new InvalidOperationException($"run {i}: {r.StatusCode}");
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty(SubmissionJson.IdField).GetString()!;
    }
    int verified = 0, refused = 0;
    // Waits for the ids one after another; the order doesn't change the total, since the last to
    // finish decides it. The 5 ms pause bounds how often the server is asked.
    async Task CheckedAsync(IEnumerable<string> ids)
    {
        foreach (var id in ids)
            while (true)
            {
                using var json = JsonDocument.Parse(await clients[0].GetStringAsync(LeaderboardApi.RunStatusPath(id)));
                string status = json.RootElement.GetProperty(SubmissionJson.StatusField).GetString()!;
                if (status == SubmissionJson.StatusVerified) { verified++; break; }
                if (status == SubmissionJson.StatusRefused) { refused++; break; }
                await Task.Delay(5);
            }
    }

    // Warm-up: every checker makes its copy of the game's pictures and sounds on its first run; not measured.
    int warm = Math.Min(runs.Count / 3, servers * checkers);
    // With 30 runs, 2 servers and 4 checkers each, min(10, 8) = 8 runs warm up and 22 are
    // measured. Fewer than 3 runs leave no warm-up.
    await CheckedAsync(await Task.WhenAll(runs.Take(warm).Select((run, i) => PostAsync(run, i))));
    var measured = runs.Skip(warm).ToList();
    // CheckedAsync counted the warm-up runs too.
    verified = refused = 0;

    var clock = Stopwatch.StartNew();
    var ids = await Task.WhenAll(measured.Select((run, i) => PostAsync(run, warm + i)));
    double posted = clock.Elapsed.TotalSeconds;
    await CheckedAsync(ids);
    double elapsed = clock.Elapsed.TotalSeconds;
    double playSeconds = measured.Sum(r => GameSecondsOf(r));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{{\"store\":\"{store}\",\"servers\":{servers},\"checkers_each\":{checkers},\"runs\":{measured.Count},\"verified\":{verified},\"refused\":{refused},"
        + $"\"play_minutes\":{playSeconds / 60:0.0},\"posted_s\":{posted:0.00},\"checked_s\":{elapsed:0.00},\"runs_per_s\":{measured.Count / elapsed:0.0},"
        + $"\"play_minutes_per_s\":{playSeconds / 60 / elapsed:0.0}}}"));
    return refused == 0 ? 0 : 1;
}
finally
{
    foreach (var (p, _) in children)
    {
        // Closing standard input is the child's signal to stop; after ten seconds it is killed.
        try { p.StandardInput.Close(); if (!p.WaitForExit(10000)) p.Kill(); } catch (InvalidOperationException) { }
        p.Dispose();
    }
    // Pooled connections can keep database files open, so they are closed before the directory is
    // deleted.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// One maker's server on a free port until its standard input closes; prints its address first.
static async Task<int> ServeAsync(string[] args)
{
    string dataDir = args[1];
    var options = new MakerServerOptions
    {
        DataDir = args[2] == "sqlite" ? dataDir : null,
        LeaderboardConnectionString = args[2] == "postgres" ? Environment.GetEnvironmentVariable("DEEPDIVE_LEADERBOARD_POSTGRES") : null,
        RunCheckers = int.Parse(args[3], CultureInfo.InvariantCulture),
        ConfigureLeaderboard = o =>
        {
            o.SubmissionsPerMinute = int.MaxValue;
            o.AddressSubmissionsPerMinute = int.MaxValue;
            o.PollInterval = TimeSpan.FromMilliseconds(20);
        },
    };
    await using var server = await MakerServer.StartAsync(options);
    Console.WriteLine(server.BaseAddress);
    // Returns when the parent closes the pipe; the server is then disposed on the way out.
    await Console.In.ReadToEndAsync();
    return 0;
}

// The replays alone, without a server: N checkers (each its own copy of the game) over the runs, after one warm-up run each.
static int Direct(string dir, int n)
{
    var runs = Directory.GetFiles(dir, "*.ddrun").Select(File.ReadAllBytes).ToArray();
    var verifiers = new GameRunVerifier[n];
    // The remainder lets checkers outnumber runs: with 3 runs, checker 4 warms up on run 1.
    Parallel.For(0, n, i => { verifiers[i] = GameRunVerifier.Create(); verifiers[i].Check(runs[i % runs.Length]); });
    // Starts at -1 because Interlocked.Increment returns the new value, so the first claim is
    // index 0 and no two threads take the same run.
    int next = -1, bad = 0;
    var clock = Stopwatch.StartNew();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var threads = verifiers.Select(v => new Thread(() =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < runs.Length)
            if (v.Check(runs[i]).Refusal != null) Interlocked.Increment(ref bad);
    })).ToArray();
    foreach (var t in threads) t.Start();
    foreach (var t in threads) t.Join();
    // Processor time is summed over the whole process, so four busy threads can use about 40 s in
    // 10 s of clock time.
    double s = clock.Elapsed.TotalSeconds, cpuS = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    double play = runs.Sum(r => GameSecondsOf(r));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{{\"direct\":true,\"checkers\":{n},\"runs\":{runs.Length},\"refused\":{bad},\"seconds\":{s:0.00},\"runs_per_s\":{runs.Length / s:0.0},\"cpu_s_per_play_minute\":{cpuS / (play / 60):0.000}}}"));
    // Refusals show only in the JSON here; the server benchmark returns 1 for them.
    return 0;
}

// The run's length of play, from its header.
static double GameSecondsOf(byte[] run) => DeepDive.Runs.RunTape.Decode(run, out _)?.gameSeconds ?? 0;
