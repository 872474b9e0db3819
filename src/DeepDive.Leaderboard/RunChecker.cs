using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>
/// Checks queued runs off the request threads: a few workers, each with a replayer of its own, take the
/// oldest waiting run from the store (shared by every server process on one PostgreSQL), replay it and
/// record the score it makes or why it was refused. Only then does a score reach a board.
/// </summary>
public sealed class RunChecker : BackgroundService
{
    readonly ILeaderboardStore store;
    readonly LeaderboardOptions options;
    readonly ILogger log;
    readonly SemaphoreSlim wake = new(0, int.MaxValue);
    long checkedRuns;

    public RunChecker(ILeaderboardStore store, LeaderboardOptions options, ILoggerFactory logs)
    {
        this.store = store;
        this.options = options;
        log = logs.CreateLogger(LeaderboardEndpoints.LogCategory);
        if (options.VerifierFactory == null) throw new ArgumentException("the leaderboard needs a run replayer", nameof(options));
    }

    /// <summary>Runs checked by this process since it started (verified or refused).</summary>
    public long Checked => Interlocked.Read(ref checkedRuns);

    /// <summary>A run was queued: an idle worker looks at once instead of at its next poll.</summary>
    public void Wake()
    {
        if (wake.CurrentCount < options.Verifiers) wake.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[Math.Max(1, options.Verifiers)];
        for (int i = 0; i < workers.Length; i++)
        {
            int index = i;
            // A thread of its own each: a replay holds its thread for a good part of a second, which the pool's
            // threads (the requests', the database's answers) must not wait behind.
            workers[i] = Task.Factory.StartNew(() => Work(index, stoppingToken), stoppingToken,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(workers);
    }

    // Synchronous on purpose: the replay, the longest part, runs on this thread; the database's answers are awaited here too.
    void Work(int index, CancellationToken stop)
    {
        IRunVerifier verifier;
        try
        {
            verifier = options.VerifierFactory!();
        }
        catch (Exception e)
        {
            log.LogError("Leaderboard run checker {Index} could not start its replayer: {Error}: {Message}", index, e.GetType().Name, e.Message);
            return;
        }
        var nextPrune = DateTimeOffset.MinValue;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var now = options.Time.GetUtcNow();
                if (index == 0 && now >= nextPrune)
                {
                    nextPrune = now.AddHours(1);
                    store.PruneAsync(MinuteOf(now) - 2, now - options.RunRetention, stop).GetAwaiter().GetResult();
                }
                var run = store.ClaimRunAsync(now, now - options.StaleClaim, stop).GetAwaiter().GetResult();
                if (run == null)
                {
                    wake.Wait(options.PollInterval, stop);
                    continue;
                }
                Check(verifier, run, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database went away for a moment: the claimed run goes stale and is taken again later.
                log.LogError("Leaderboard run checker {Index} failed: {Error}: {Message}", index, e.GetType().Name, e.Message);
                if (stop.WaitHandle.WaitOne(options.PollInterval)) return;
            }
        }
    }

    void Check(IRunVerifier verifier, PendingRun run, CancellationToken stop)
    {
        RunCheck check;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            check = verifier.Check(run.Run);
        }
        catch (Exception e)
        {
            // A run that throws the replayer is a run that does not replay.
            check = RunCheck.Refused($"the run could not be replayed ({e.GetType().Name})");
        }
        string? reason = check.Refusal;
        if (reason == null && options.AcceptedBuilds.Count > 0 && !options.AcceptedBuilds.Contains(check.Build))
            reason = $"the run was recorded by build {Printable(check.Build)}, which this server does not accept";
        if (reason == null && check.Duration > options.MaxRunDuration)
            reason = $"the run is longer than {options.MaxRunDuration.TotalMinutes:0} minutes";
        if (reason == null && !SubmissionRules.IsScore(check.Score))
            reason = $"the run's score {check.Score} is outside {SubmissionRules.MinScore} to {SubmissionRules.MaxScore}";
        bool recorded = store.FinishRunAsync(run, check, reason == null, reason, stop).GetAwaiter().GetResult();
        Interlocked.Increment(ref checkedRuns);
        if (!recorded) return;
        if (reason == null)
            log.LogInformation("Leaderboard verified run {Run} of player {Player}: score {Score}, {End}, {Seconds:0.0} s of play, replayed in {Ms:0} ms",
                run.RunId, SubmissionRules.ForLog(run.PlayerId), check.Score, check.EndReason, check.Duration.TotalSeconds,
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        else
            log.LogWarning("Leaderboard refused run {Run} of player {Player}: {Reason}", run.RunId, SubmissionRules.ForLog(run.PlayerId), reason);
    }

    /// <summary>The minute a moment falls in: the limits count per minute.</summary>
    public static long MinuteOf(DateTimeOffset at) => at.ToUnixTimeSeconds() / 60;

    static string Printable(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, 32));
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, 32))) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    public override void Dispose()
    {
        base.Dispose();
        wake.Dispose();
    }
}
