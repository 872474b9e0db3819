using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>
/// A throwaway PostgreSQL server on a free loopback port with its data in a temporary folder. PostgreSQL
/// refuses to run as root, so as root every server command runs as the 'postgres' user.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    string root = "";
    string data = "";
    string bin = "";
    int databases;

    public int Port { get; private set; }

    /// <summary>The server's maintenance database; tests get databases of their own from <see cref="CreateDatabaseAsync"/>.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=15";

    public async Task InitializeAsync()
    {
        bin = FindBin();
        root = Directory.CreateTempSubdirectory("deepdive-pg-").FullName;
        data = Path.Combine(root, "data");
        Port = FreePort();
        if (IsRoot) await RunAsync("chown", ["-R", "postgres", root]);
        await RunServerToolAsync("initdb", ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale"]);
        // fsync off: the data is thrown away after the run, and the tests run quicker.
        await StartAsync();
        // A test run that is killed never disposes its fixtures: this watch stops the server and removes its
        // folder once the test process is gone, so no server outlives the run.
        string stop = $"{(IsRoot ? "runuser -u postgres -- " : "")}'{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate -w stop";
        // In a session of its own: a run stopped by killing its process group (a timeout, Ctrl-C) takes the
        // test process but not the watch, while the server, which pg_ctl detached, would outlive both.
        var watch = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "bash", "-c", CloseInherited + $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf '{root}'" })
            watch.ArgumentList.Add(a);
        Process.Start(watch)?.Dispose();
    }

    /// <summary>Starts the server (again, after <see cref="StopAsync"/>) on the same port and data.</summary>
    public Task StartAsync() => RunServerToolAsync("pg_ctl", ["-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60",
        "-o", $"-p {Port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"]);

    /// <summary>Stops the server at once, as a crash or an operator would; its data stays.</summary>
    public Task StopAsync() => RunServerToolAsync("pg_ctl", ["-D", data, "-m", "immediate", "-w", "stop"]);

    // The server and the watch keep only their standard streams: a descriptor inherited from whatever
    // started the tests (a lock held by a build script, say) must not stay open for as long as they run.
    const string CloseInherited = "for fd in /proc/$$/fd/*; do n=${fd##*/}; [ \"$n\" -gt 2 ] 2>/dev/null && eval \"exec $n>&-\"; done; ";

    /// <summary>A fresh, empty database and its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        string name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}"[..20];
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Timeout=15;Maximum Pool Size=50";
    }

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (data.Length > 0 && Directory.Exists(data))
        {
            try { await RunServerToolAsync("pg_ctl", ["-D", data, "-m", "immediate", "-w", "stop"]); }
            catch (Exception) { /* the folder goes anyway */ }
        }
        if (root.Length > 0) try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static bool IsRoot => Environment.UserName == "root";

    static string FindBin()
    {
        var env = Environment.GetEnvironmentVariable("DEEPDIVE_PG_BIN");
        if (!string.IsNullOrEmpty(env)) return env;
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException(
            "PostgreSQL's server programs were not found (apt install postgresql, or set DEEPDIVE_PG_BIN): the store tests need a real server");
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    Task RunServerToolAsync(string tool, string[] args)
    {
        string[] command = IsRoot ? ["runuser", "-u", "postgres", "--", Path.Combine(bin, tool), .. args] : [Path.Combine(bin, tool), .. args];
        return RunAsync("bash", ["-c", CloseInherited + "exec \"$@\"", "bash", .. command]);
    }

    static async Task RunAsync(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {await stdout} {await stderr}");
    }
}
