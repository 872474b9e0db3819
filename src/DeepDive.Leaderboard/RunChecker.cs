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
        int take = 1;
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
                var runs = store.ClaimRunsAsync(now, now - options.StaleClaim, take, stop).GetAwaiter().GetResult();
                if (runs.Count == 0)
                {
                    wake.Wait(options.PollInterval, stop);
                    continue;
                }
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                Check(verifier, runs, stop);
                // Runs that check in a moment (refused at once, as a flood of signed garbage is) are taken many at a
                // time, a claim and a verdict for them all; a run that takes a real replay is taken alone, so that
                // another checker is not left idle while this one works through a handful.
                take = System.Diagnostics.Stopwatch.GetElapsedTime(started) < QuickCheck * runs.Count ? QuickClaim : 1;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database went away for a moment: the claimed runs go stale and are taken again later.
                log.LogError("Leaderboard run checker {Index} failed: {Error}: {Message}", index, e.GetType().Name, e.Message);
                if (stop.WaitHandle.WaitOne(options.PollInterval)) return;
            }
        }
    }

    /// <summary>A check this quick (per run) lets the checker take <see cref="QuickClaim"/> runs at once.</summary>
    static readonly TimeSpan QuickCheck = TimeSpan.FromMilliseconds(5);
    const int QuickClaim = 32;

    void Check(IRunVerifier verifier, IReadOnlyList<PendingRun> runs, CancellationToken stop)
    {
        var finished = new FinishedRun[runs.Count];
        var took = new double[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            finished[i] = Check(verifier, runs[i]);
            took[i] = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        var recorded = store.FinishRunsAsync(finished, stop).GetAwaiter().GetResult();
        Interlocked.Add(ref checkedRuns, runs.Count);
        for (int i = 0; i < runs.Count; i++)
        {
            if (!recorded[i]) continue;
            var (run, check, reason) = (finished[i].Run, finished[i].Check, finished[i].Reason);
            if (reason == null)
                log.LogInformation("Leaderboard verified run {Run} of player {Player}: score {Score}, {End}, {Seconds:0.0} s of play, replayed in {Ms:0} ms",
                    run.RunId, SubmissionRules.ForLog(run.PlayerId), check.Score, check.EndReason, check.Duration.TotalSeconds, took[i]);
            else
                log.LogWarning("Leaderboard refused run {Run} of player {Player}: {Reason}", run.RunId, SubmissionRules.ForLog(run.PlayerId), reason);
        }
    }

    FinishedRun Check(IRunVerifier verifier, PendingRun run)
    {
        RunCheck check;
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
        return new FinishedRun(run, check, reason == null, reason);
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
