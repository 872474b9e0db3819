using System.Collections.Concurrent;
using System.Diagnostics;
using DeepDive.Desktop;

namespace DeepDive.Tests.Desktop;

/// <summary>The real game as a child process, with its output lines collected as they come.</summary>
internal sealed class GameProcess : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    readonly Process process;
    readonly BlockingCollection<string> lines = new();
    readonly ConcurrentQueue<string> stdout = new(), stderr = new();

    /// <param name="through">A program and its arguments that run the game (strace, for one).</param>
    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null, string[]? through = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(through?[0] ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        if (through != null)
        {
            foreach (var a in through[1..]) info.ArgumentList.Add(a);
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(Options).Assembly.Location);
        // These tests follow the game by its log lines, which reach the terminal only when asked for.
        info.ArgumentList.Add("--verbose");
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { stdout.Enqueue(e.Data); lines.Add(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { stderr.Enqueue(e.Data); lines.Add(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public string Stdout => string.Join("\n", stdout);
    public string Stderr => string.Join("\n", stderr);

    /// <summary>Waits for an output line (either stream) containing <paramref name="text"/>; false if the process ended first.</summary>
    public bool WaitForLine(string text)
    {
        // Lines taken here are gone whether they match or not, so a later call sees only what
        // follows the last match. Wait for texts in the order the game prints them.
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // Gives up waiting after 200 ms to see whether the game has ended; lines still queued
            // are searched before that counts as a failure.
            if (lines.TryTake(out var line, 200))
            {
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            }
            else if (process.HasExited && lines.Count == 0) return false;
        }
        return false;
    }

    /// <summary>Waits for the end; the exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Patience)) throw new TimeoutException("the game did not end: " + Stderr);
        // The timed wait can return before the redirected output is fully read. This one also
        // waits for the readers, so Stdout and Stderr are complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    /// <summary>
    /// Zero means the signal was sent, not that the game has acted on it.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Dispose()
    {
        // Disposing a Process does not stop it, so a running game is killed first, before the
        // collection its readers add to is disposed.
        if (!process.HasExited) Kill();
        process.Dispose();
        lines.Dispose();
    }
}
