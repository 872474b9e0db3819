using System.Globalization;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;

namespace DeepDive.Runs;

/// <summary>
/// The recorded runs in the data folder's <c>runs/</c>: each run is written whole when it ends (through the stored-file
/// writer, on a worker, one run after another), the best paid run is kept as <c>best.ddrun</c>, and of the rest the last <see cref="Kept"/>; older ones are
/// pruned. Only files of this folder's own names are ever touched.
/// </summary>
public static class RunFiles
{
    public const string FolderName = "runs";
    public const string Extension = ".ddrun";
    public const string BestName = "best" + Extension;
    const string Prefix = "run-";
    /// <summary>Runs kept besides the best.</summary>
    public const int Kept = 10;
    /// <summary>A run fetched from an address: a time limit and the run file's own size cap.</summary>
    public static readonly HttpLimits DownloadLimits = HttpLimits.Seconds(20, RunTape.MaxFileBytes);

    static string? _folder;
    static readonly Action<RunTape> Save = static tape => { if (_folder is string folder) Queue(tape, folder); };

    // The writes of runs, in the order the runs ended: each starts when the one before it is done, off the frame
    // (a synced write costs the frame it lands in 5-40 ms). One at a time, so the best is judged against the last.
    static readonly object _gate = new();
    static Task _writes = Task.CompletedTask;
    static DateTime _lastStamp;
    static volatile string? _lastWritten;

    /// <summary>From now on every run recorded is written to <paramref name="folder"/>, in the background.</summary>
    public static void Use(string folder)
    {
        _folder = folder;
        RunRecorder.recorded -= Save;
        RunRecorder.recorded += Save;
    }

    /// <summary>The file the last run went to, once it is whole and synced (null before one was, or when it could not be written).</summary>
    public static string? lastWritten => _lastWritten;

    /// <summary>Queues <paramref name="tape"/> to be written after the runs queued before it; named by the time it ended.</summary>
    public static void Queue(RunTape tape, string folder)
    {
        string name = NextName(DateTime.UtcNow);
        lock (_gate)
            _writes = _writes.ContinueWith(_ => Write(tape, folder, name), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every run queued so far is written (quitting, and whatever reads the folder next); false when
    /// <paramref name="timeout"/> passed first.</summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        Task writes;
        lock (_gate) writes = _writes;
        return writes.Wait(timeout);
    }

    /// <summary>Writes <paramref name="tape"/> into <paramref name="folder"/> now, keeps it as the best if it is, and prunes.</summary>
    public static void Keep(RunTape tape, string folder)
    {
        WaitForWrites(Timeout.InfiniteTimeSpan);
        Write(tape, folder, NextName(DateTime.UtcNow));
    }

    // Names sort by the runs' ends, also for runs ending within one millisecond.
    static string NextName(DateTime now)
    {
        lock (_gate)
        {
            now = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
            _lastStamp = now > _lastStamp ? now : _lastStamp.AddMilliseconds(1);
            return Prefix + _lastStamp.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Extension;
        }
    }

    static void Write(RunTape tape, string folder, string name)
    {
        _lastWritten = null;
        try
        {
            byte[] bytes = tape.Encode();
            string path = Path.Combine(folder, name);
            StoredFile.Write(path, bytes);
            _lastWritten = path;
            Debug.Log($"Run written to {path} ({bytes.Length} bytes)");
            if (RunEndReasons.Paid(tape.end) && tape.score > BestScore(folder))
            {
                StoredFile.Write(Path.Combine(folder, BestName), bytes);
                Debug.Log($"Best run so far: {tape.score}");
            }
            Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The run could not be written to {folder}: {e.Message}");
        }
        catch (Exception e)
        {
            // A fault of ours stops this run's file, never the writes after it.
            Debug.LogException("run files", e);
        }
    }

    internal static void ResetStatics()
    {
        // A write still going belongs to the test that queued it.
        WaitForWrites(TimeSpan.FromSeconds(30));
        RunRecorder.recorded -= Save;
        _folder = null;
        _lastWritten = null;
        lock (_gate)
        {
            _writes = Task.CompletedTask;
            _lastStamp = default;
        }
    }

    /// <summary>The best kept run's score, or −1 when there is none that reads as a run.</summary>
    static int BestScore(string folder)
    {
        var read = StoredFile.Read(Path.Combine(folder, BestName), RunTape.MaxFileBytes);
        if (read.Status != StoredFileStatus.Read) return -1;
        var best = RunTape.Decode(read.Bytes, out _);
        return best == null ? -1 : best.score;
    }

    static void Prune(string folder)
    {
        var runs = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
        {
            // Only plain files of our own names; a link or anything else placed here is left alone.
            var info = new FileInfo(path);
            if (info.LinkTarget != null) continue;
            runs.Add(path);
        }
        // The names sort by their time.
        runs.Sort(StringComparer.Ordinal);
        for (int i = 0; i < runs.Count - Kept; i++)
        {
            try { File.Delete(runs[i]); }
            catch (IOException e) { Debug.LogWarning($"Could not prune {runs[i]}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { Debug.LogWarning($"Could not prune {runs[i]}: {e.Message}"); }
        }
    }

    /// <summary>A run's bytes from a file or an http(s) address; null with the reason when there are none.</summary>
    public static byte[]? Fetch(string fileOrUrl, IHttpClient? http, out string? problem)
    {
        problem = null;
        if (fileOrUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || fileOrUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(fileOrUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            { problem = "not an http or https address"; return null; }
            if (http == null) { problem = "no network here"; return null; }
            using var request = new HttpRequest().Prepare(HttpVerb.Get, uri.AbsoluteUri, DownloadLimits);
            http.Send(request);
            while (!request.isDone) Thread.Sleep(5);
            if (!request.succeeded || request.data == null) { problem = request.error ?? $"the server answered {request.statusCode}"; return null; }
            return request.data;
        }
        var read = StoredFile.Read(fileOrUrl, RunTape.MaxFileBytes);
        switch (read.Status)
        {
            case StoredFileStatus.Read: return read.Bytes;
            case StoredFileStatus.Missing: problem = "no such file"; return null;
            default: problem = read.Reason.Length > 0 ? read.Reason : read.Status.ToString(); return null;
        }
    }
}
