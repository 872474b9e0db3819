/*
 * Runs the leaderboard server inside this process on a loopback port and measures it. Options are
 * read first, then a SQLite or PostgreSQL store is chosen, the server started and, if asked, the
 * tables filled by Preload. From there one of three paths is taken: serving an outside load for a
 * set time, timing one rank lookup with RankProbe, or running the built-in clients. Each path
 * stops the server, deletes the temporary SQLite folder if there is one, and prints a line of
 * JSON. Server and clients share the process, so the built-in load's processor time covers both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using DeepDive.Leaderboard;
using DeepDive.Site.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

// A load on the leaderboard over loopback: N clients submitting and reading for a bounded time and
// count, then throughput and latency percentiles. A measurement, not a test: it passes or fails nothing.
const string Usage = "usage: DeepDive.LeaderboardLoad --store sqlite|postgres [--target mixed|reads|top|rank|trivial] [--clients N] [--seconds S] [--max-requests N]\n"
    + "         [--players N] [--preload ROWS] [--rank-probe] [--serve S]\n"
    + "  mixed: half posts, half reads (top and rank); reads: reads only (4 tops to 1 rank); top, rank: one kind of read alone;\n"
    + "  trivial: a constant answer from the same server. A rank names a preloaded player when there is a preload\n"
    + "  --rank-probe: after the preload, time the rank of the player with the lowest score (the last row) and exit\n"
    + "  --serve S: after the preload, print the address, serve S seconds to a load from outside (wrk) and print this process's processor time\n"
    + "  postgres reads its connection string from DEEPDIVE_LEADERBOARD_POSTGRES";

string store = "sqlite", target = "mixed";
bool rankProbe = false;
int serve = 0;
int clients = 32, seconds = 30, maxRequests = 300_000, players = 20_000, preload = 0;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's index onto the value, so the loop does not read that value as an option
    // next. It throws when the option is the last argument.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--store": store = Next(); break;
        // Next has already advanced the index, so args[i] is now the value that was just matched,
        // not the option's name.
        case "--target": target = Next() is "mixed" or "reads" or "trivial" or "top" or "rank" ? args[i] : throw new ArgumentException(Usage); break;
        case "--rank-probe": rankProbe = true; break;
        // Numbers outside the range are pulled to its nearest end without a message, while text
        // that is no number throws. Since the least accepted value is 1, a serve of 0 can only
        // mean the option was not given.
        case "--serve": serve = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 3600); break;
        case "--clients": clients = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 512); break;
        case "--seconds": seconds = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 300); break;
        case "--max-requests": maxRequests = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 10_000_000); break;
        case "--players": players = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 10_000_000); break;
        // Unlike the other counts this may be 0, which means no preload and makes rank requests
        // ask for invented players.
        case "--preload": preload = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 0, 20_000_000); break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}

// Submissions are signed runs; the load measures their way in (signature, limits, queue), so its checker refuses them all.
var options = new LeaderboardOptions
{
    SubmissionsPerMinute = int.MaxValue, AddressSubmissionsPerMinute = int.MaxValue, MaxWaitingRuns = int.MaxValue,
    VerifierFactory = () => new RefuseAll(), Verifiers = 1,
};
// Created before the measured time, so making keys costs the results nothing. The clients share
// these 64 pairs, so submissions come from at most 64 players whatever the number of clients.
var keys = Enumerable.Range(0, 64).Select(_ => PlayerKeys.Create()).ToArray();
// Set for SQLite alone. Further down, a non-null value is the sign that there is a temporary
// folder to delete.
string? dataDir = null;
if (store == "postgres")
{
    options.PostgresConnectionString = Environment.GetEnvironmentVariable("DEEPDIVE_LEADERBOARD_POSTGRES");
    // Exit code 2 stands for a wrong or incomplete command line, here a missing connection string.
    if (string.IsNullOrEmpty(options.PostgresConnectionString)) { Console.Error.WriteLine(Usage); return 2; }
}
else if (store == "sqlite") options.DataDir = dataDir = Directory.CreateTempSubdirectory("deepdive-load-").FullName;
else { Console.Error.WriteLine(Usage); return 2; }

var builder = WebApplication.CreateSlimBuilder();
// Port 0 lets the system choose a free one, so the address is known only once the server has
// started.
builder.WebHost.UseUrls("http://127.0.0.1:0");
// Without log providers the server writes no request logs, which would cost time under load and
// mix with the results on the console.
builder.Logging.ClearProviders();
builder.Services.AddLeaderboard(options);
var app = builder.Build();
app.MapLeaderboard();
// The floor: the same server, routing and client, without the leaderboard's work.
app.MapGet("/trivial", () => "ok");
await app.StartAsync();
// Has to follow StartAsync, when the real port is filled in. The slash at the end makes relative
// request paths append to the address.
var baseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
var sql = (SqlLeaderboardStore)app.Services.GetRequiredService<ILeaderboardStore>();
// Awaited before the preload, which inserts into the store's tables directly over a connection of
// its own.
await sql.EnsureReadyAsync();

var clock = Stopwatch.StartNew();
if (preload > 0)
{
    await Preload(store, options, preload, DateTimeOffset.UtcNow);
    Console.WriteLine($"preloaded {preload} players in {clock.Elapsed.TotalSeconds:0.0} s");
}
// In this mode the built-in clients do not run and the process waits while the server answers. It
// comes before the rank probe, so giving both options only serves.
if (serve > 0)
{
    // The server alone, for a load generator in another process: its processor time is then the server's own.
    Console.WriteLine($"serving {baseAddress}");
    var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    var served = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(serve));
    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
    await app.StopAsync();
    await app.DisposeAsync();
    // Pooled connections keep the database file open, which can stop the folder from being
    // deleted, so the pools are emptied first and the server is stopped before that.
    if (dataDir != null) { SqliteConnection.ClearAllPools(); Directory.Delete(dataDir, true); }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"store\":\"{store}\",\"served_seconds\":{served.Elapsed.TotalSeconds:0.0},\"cpu_seconds\":{cpu:0.00}}}"));
    return 0;
}
// Needs at least one row on the all-time board, since the probe looks up the lowest one.
if (rankProbe)
{
    var probe = await RankProbe(sql, store, options);
    await app.StopAsync();
    await app.DisposeAsync();
    if (dataDir != null) { SqliteConnection.ClearAllPools(); Directory.Delete(dataDir, true); }
    Console.WriteLine(probe);
    return 0;
}

// Allows as many connections as there are clients, so a request does not queue in the HttpClient
// behind another client's and have that wait counted as the server's latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
var deadline = TimeSpan.FromSeconds(seconds);
// Shared by the client tasks and changed with Interlocked alone.
int issued = 0, failures = 0;
// Indexed by operation: 0 submit, 1 top, 2 rank, 3 trivial. The op numbers in the loop and opNames
// must keep this order.
var lat = new List<double>[4];
for (int k = 0; k < 4; k++) lat[k] = new List<double>();
string[] opNames = ["submit", "top", "rank", "trivial"];
byte[] loadId = Guid.NewGuid().ToByteArray();
// The processor time of this whole process (the clients' share too) over the run, for each request.
var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
var run = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
{
    // The seed depends on the client's number alone: client 0 gets 1, client 1 gets 7920. Clients
    // therefore differ from one another, yet each repeats its random choices from launch to
    // launch.
    var rng = new Random(c * 7919 + 1);
    // Each client records into lists of its own, so no lock is taken while requests are being
    // timed.
    var mine = new List<double>[4] { new(), new(), new(), new() };
    var sw = new Stopwatch();
    var bodyBuffer = new byte[16 * 1024];
    // The increment hands out request numbers, and a client stops on one above the limit. With a
    // limit of 100, numbers 1 to 100 are sent, though the counter itself may end higher, which is
    // why the report counts latencies instead. A request under way at the deadline is still
    // finished and counted.
    while (run.Elapsed < deadline && Interlocked.Increment(ref issued) <= maxRequests)
    {
        int roll = rng.Next(100);
        // In the mixed load, rolls 0 to 49 submit, 50 to 89 read the top and 90 to 99 ask for a
        // rank. For reads, 0 to 79 is the top and the rest a rank.
        int op = target == "trivial" ? 3 : target == "top" ? 1 : target == "rank" ? 2 : target == "reads" ? (roll < 80 ? 1 : 2) : roll < 50 ? 0 : roll < 90 ? 1 : 2;
        // A rank asks for a player on the boards (one of the preload, as a player's game would ask for its own), else for anyone.
        string player = preload > 0 ? $"seed-player-{rng.Next(preload) + 1}" : $"load-player-{rng.Next(players):0000000}";
        // Starts before the request is built, so a submission's latency includes filling, signing
        // and encoding its body.
        sw.Restart();
        HttpResponseMessage response;
        if (op == 0)
        {
            var key = keys[rng.Next(keys.Length)];
            string name = "Load " + (rng.Next(9000) + 1000);
            // Random filler and not a playable run, which is enough because RefuseAll never looks
            // inside. The bytes come from the seeded generator and would recur on the next launch
            // but for the load's id copied over the first 16.
            byte[] runBytes = new byte[2048];
            rng.NextBytes(runBytes);
            // Unique to this process too: the next run on the same database must not find its runs sent before.
            loadId.CopyTo(runBytes, 0);
            // The signature covers the name and the run bytes, so both must be final by this
            // point. Writing the load's id after signing would make the signature wrong.
            var body = SubmissionJson.Encode(name, PlayerKeys.PublicKey(key), runBytes, PlayerKeys.Sign(key, PlayerKeys.SubmissionMessage(name, runBytes)));
            // PostAsync returns once the whole answer is buffered, while the reads below return at
            // the headers and have their bodies drained afterwards. Either way the clock stops
            // after the complete body.
            response = await http.PostAsync(LeaderboardApi.RunsPath, new ByteArrayContent(body) { Headers = { { "Content-Type", LeaderboardApi.JsonContentType } } });
        }
        else if (op == 3) response = await http.GetAsync("trivial", HttpCompletionOption.ResponseHeadersRead);
        else if (op == 1) response = await http.GetAsync(LeaderboardApi.BasePath + "/top?count=50&board=" + (rng.Next(2) == 0 ? "all" : "week"), HttpCompletionOption.ResponseHeadersRead);
        else response = await http.GetAsync(LeaderboardApi.BasePath + "/players/" + player + "/standing?board=" + (rng.Next(2) == 0 ? "all" : "week"), HttpCompletionOption.ResponseHeadersRead);
        // Every body read to its end, into one buffer of this client's: a copy of each made for nothing was the
        // clients' share of the process's time (a top's body is 4-5 KB, the trivial one's 2 bytes).
        await using (var content = await response.Content.ReadAsStreamAsync())
            while (await content.ReadAsync(bodyBuffer) > 0) { }
        sw.Stop();
        // For a rank, not found is a proper answer about a player who is not on the board, so it
        // does not count as a failure.
        bool ok = response.IsSuccessStatusCode || (op == 2 && response.StatusCode == HttpStatusCode.NotFound);
        response.Dispose();
        if (!ok) Interlocked.Increment(ref failures);
        // Failed answers are timed as well, so the percentiles cover them too.
        mine[op].Add(sw.Elapsed.TotalMilliseconds);
    }
    // Lists are not safe for concurrent writes and clients finish at about the same time, so
    // merging is done one client at a time.
    lock (lat) for (int k = 0; k < 4; k++) lat[k].AddRange(mine[k]);
})));
// Taken before the shutdown, so stopping the server and deleting files do not lower the
// throughput.
double elapsed = run.Elapsed.TotalSeconds;
double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
await app.StopAsync();
await app.DisposeAsync();
if (dataDir != null) { SqliteConnection.ClearAllPools(); Directory.Delete(dataDir, true); }

var all = lat.SelectMany(l => l).ToList();
// Sorts the list in place, then takes the element at q times the count, rounded down and capped at
// the last index. With 200 latencies the median is index 100. An empty list gives NaN, as for an
// operation the chosen target never runs.
static double P(List<double> xs, double q) { if (xs.Count == 0) return double.NaN; xs.Sort(); return xs[Math.Min(xs.Count - 1, (int)(q * xs.Count))]; }
var report = new StringBuilder();
report.Append(CultureInfo.InvariantCulture, $"{{\"target\":\"{target}\",\"store\":\"{store}\",\"clients\":{clients},\"seconds\":{elapsed:0.0},\"preload\":{preload},\"players\":{players},\"requests\":{all.Count},\"failures\":{failures},\"per_second\":{all.Count / elapsed:0}");
report.Append(CultureInfo.InvariantCulture, $",\"reads_per_second\":{(lat[1].Count + lat[2].Count) / elapsed:0},\"posts_per_second\":{lat[0].Count / elapsed:0}");
report.Append(CultureInfo.InvariantCulture, $",\"p50_ms\":{P(all, 0.50):0.00},\"p99_ms\":{P(all, 0.99):0.00}");
// Cores is processor time over wall time. For example, 60 processor seconds in a 30-second run are
// 2.0 cores, and over 300,000 requests they are 200 microseconds each. The Max avoids dividing by
// zero requests.
report.Append(CultureInfo.InvariantCulture, $",\"cores\":{cpuSeconds / elapsed:0.0},\"cpu_us_per_request\":{cpuSeconds * 1e6 / Math.Max(1, all.Count):0}");
for (int k = 0; k < 4; k++)
    report.Append(CultureInfo.InvariantCulture, $",\"{opNames[k]}\":{{\"count\":{lat[k].Count},\"p50_ms\":{P(lat[k], 0.50):0.00},\"p99_ms\":{P(lat[k], 0.99):0.00}}}");
report.Append('}');
Console.WriteLine(report);
// The exit code is 1 if at least one request failed, whatever the speed.
return failures == 0 ? 0 : 1;

// Fills both boards with players numbered from 1 to rows, using plain SQL for speed instead of
// submitting runs. The numbers match the names the clients ask for. Each score is the number times
// 7919, modulo 100001, which scatters scores over 0 to 100000: player 1 gets 7919 and player 13
// gets 102947 - 100001 = 2946. Rows already present are kept, so a repeat on the same database
// does not fail.
static async Task Preload(string store, LeaderboardOptions options, int rows, DateTimeOffset now)
{
    // Computed once, so the weekly rows and the recount of that week agree even if the week turns
    // during the preload.
    int week = LeaderboardWeek.Of(now);
    long at = now.ToUnixTimeMilliseconds();
    if (store == "postgres")
    {
        await using var c = new NpgsqlConnection(options.PostgresConnectionString);
        await c.OpenAsync();
        // One statement serves both tables. The week column and its value are empty strings for
        // the all-time table, which has no such column in this insert.
        foreach (var (table, weekColumn) in new[] { (LeaderboardSchema.AllTimeTable, ""), (LeaderboardSchema.WeeklyTable, "week, ") })
        {
            string weekValue = weekColumn.Length > 0 ? $"{week}, " : "";
            // The cast to bigint matters: a 32-bit product would overflow beyond about 271,000
            // rows, and up to 20 million are allowed.
            await using var cmd = new NpgsqlCommand($"INSERT INTO {table} (game, {weekColumn}player_id, name, score, version, achieved_at) " +
                $"SELECT '{options.Game}', {weekValue}'seed-player-' || g, 'Seed ' || (g % 100000), (g::bigint * 7919) % 100001, 'seed', {at} - g FROM generate_series(1, {rows}) g ON CONFLICT DO NOTHING", c)
            { CommandTimeout = 600 };
            await cmd.ExecuteNonQueryAsync();
        }
        // Must follow the inserts for both tables, because it counts the rows they left.
        await using (var counts = new NpgsqlCommand(RecountSql(options.Game, week), c) { CommandTimeout = 600 })
            await counts.ExecuteNonQueryAsync();
        // Gives the planner statistics on the new rows. PostgreSQL refuses VACUUM inside a
        // transaction, so it is sent as a command of its own.
        await using var analyze = new NpgsqlCommand("VACUUM ANALYZE", c) { CommandTimeout = 600 };
        await analyze.ExecuteNonQueryAsync();
        // The preload's pages written out now, not by the checkpointer during the measured seconds (a superuser's right).
        try
        {
            await using var flush = new NpgsqlCommand("CHECKPOINT", c) { CommandTimeout = 600 };
            await flush.ExecuteNonQueryAsync();
        }
        catch (PostgresException) { }
        return;
    }
    // With pooling off, disposing really closes this connection, so it holds no file open during
    // the measurement or the deletion of the folder.
    await using var s = new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False");
    await s.OpenAsync();
    foreach (var (table, weekColumn) in new[] { (LeaderboardSchema.AllTimeTable, ""), (LeaderboardSchema.WeeklyTable, "week, ") })
    {
        string weekValue = weekColumn.Length > 0 ? $"{week}, " : "";
        // The recursive query counts from 1 to rows, as generate_series does for PostgreSQL.
        // SQLite integers are 64 bits wide, so the product needs no cast.
        await using var cmd = new SqliteCommand($"WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < {rows}) " +
            $"INSERT OR IGNORE INTO {table} (game, {weekColumn}player_id, name, score, version, achieved_at) " +
            $"SELECT '{options.Game}', {weekValue}'seed-player-' || n, 'Seed ' || (n % 100000), (n * 7919) % 100001, 'seed', {at} - n FROM g", s) { CommandTimeout = 600 };
        await cmd.ExecuteNonQueryAsync();
    }
    await using (var counts = new SqliteCommand(RecountSql(options.Game, week), s) { CommandTimeout = 600 })
        await counts.ExecuteNonQueryAsync();
    // Statistics for SQLite's query planner, gathered after the rows and counts are in.
    await using var an = new SqliteCommand("ANALYZE", s);
    await an.ExecuteNonQueryAsync();
    // The preload's log copied into the database now, not by the store's checkpoints during the measured seconds.
    await using var checkpoint = new SqliteCommand("PRAGMA wal_checkpoint(TRUNCATE)", s) { CommandTimeout = 600 };
    await checkpoint.ExecuteNonQueryAsync();
}

// The rank counts of the preloaded rows, made afresh (the rows went in behind the store's back).
static string RecountSql(string game, int week)
{
    // Short names for the interpolated SQL below, whose statements both databases accept.
    const string T = LeaderboardSchema.AllTimeTable, W = LeaderboardSchema.WeeklyTable, C = LeaderboardSchema.CountsTable;
    const int B = LeaderboardSchema.RankBucket;
    // Tier 0 has a row per distinct score and tier 1 a row per bucket of B scores, found by
    // integer division: if B were 100, scores 200 to 299 would fall in bucket 2. Each tier is
    // built for the all-time board and for the given week. The delete comes first, so that counts
    // from an earlier preload do not clash with the new ones or add to them.
    return $"""
        DELETE FROM {C} WHERE game = '{game}';
        INSERT INTO {C} (game, week, tier, score_key, players) SELECT game, {LeaderboardSchema.AllTimeWeek}, 0, score, COUNT(*) FROM {T} WHERE game = '{game}' GROUP BY game, score;
        INSERT INTO {C} (game, week, tier, score_key, players) SELECT game, {LeaderboardSchema.AllTimeWeek}, 1, score / {B}, COUNT(*) FROM {T} WHERE game = '{game}' GROUP BY game, score / {B};
        INSERT INTO {C} (game, week, tier, score_key, players) SELECT game, week, 0, score, COUNT(*) FROM {W} WHERE game = '{game}' AND week = {week} GROUP BY game, week, score;
        INSERT INTO {C} (game, week, tier, score_key, players) SELECT game, week, 1, score / {B}, COUNT(*) FROM {W} WHERE game = '{game}' AND week = {week} GROUP BY game, week, score / {B};
        """;
}

// The rank of the last of the preloaded rows (the lowest score), through the store as the endpoint asks it, and the
// same number counted over the score index as the first schema did, for comparison; medians of 200 calls.
static async Task<string> RankProbe(SqlLeaderboardStore sql, string store, LeaderboardOptions options)
{
    string last;
    int lowest;
    // Ordering by player id after the score settles ties, so the same player is picked on each
    // launch over the same rows.
    string find = $"SELECT player_id, score FROM {LeaderboardSchema.AllTimeTable} WHERE game = '{options.Game}' ORDER BY score, player_id LIMIT 1";
    string count = $"SELECT COUNT(*) FROM {LeaderboardSchema.AllTimeTable} WHERE game = '{options.Game}' AND score > @s";
    // Held as the common base type, so the commands below are written once for either database.
    System.Data.Common.DbConnection c = store == "postgres"
        ? new NpgsqlConnection(options.PostgresConnectionString)
        : new SqliteConnection($"Data Source={Path.Combine(options.DataDir!, SqliteLeaderboardStore.FileName)};Pooling=False");
    await using (c)
    {
        await c.OpenAsync();
        await using (var q = c.CreateCommand())
        {
            q.CommandText = find;
            await using var r = await q.ExecuteReaderAsync();
            // Moves onto the single row of the result; the two reads after it depend on a row
            // being there.
            await r.ReadAsync();
            last = r.GetString(0);
            lowest = r.GetInt32(1);
        }
        var now = DateTimeOffset.UtcNow;
        var ours = new List<double>();
        var counted = new List<double>();
        int rank = 0;
        long above = 0;
        // Both methods are timed in turn within each round, so a slow spell on the machine falls
        // on both and not on one.
        for (int i = 0; i < 200; i++)
        {
            var sw = Stopwatch.StartNew();
            // The player was just read from this same board, so the store is expected to find a
            // standing.
            rank = (await sql.StandingAsync(Board.AllTime, now, last))!.Rank;
            ours.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            // The command is built after the restart, so its construction is part of the counted
            // time.
            await using var q = c.CreateCommand();
            q.CommandText = count;
            var p = q.CreateParameter();
            p.ParameterName = "s";
            p.Value = lowest;
            q.Parameters.Add(p);
            above = Convert.ToInt64(await q.ExecuteScalarAsync());
            counted.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Takes the upper of the two middle values: index 100 of the 200 sorted times. A few slow
        // first calls barely move it.
        static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
        // The counted rank is one more than the number of strictly higher scores, so equal scores
        // share a rank. Printing it beside the store's rank shows whether the two agree.
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"store\":\"{store}\",\"rank_probe\":{{\"rank\":{rank},\"counted_rank\":{above + 1},\"standing_ms\":{Median(ours):0.000},\"count_scan_ms\":{Median(counted):0.000}}}}}");
    }
}

/// <summary>
/// Answers each run with the same refusal and without replaying it, so the load measures how
/// submissions are received and not how fast a game can be simulated.
/// </summary>
sealed class RefuseAll : IRunVerifier
{
    public RunCheck Check(byte[] run) => RunCheck.Refused("the load tool replays nothing");
}
