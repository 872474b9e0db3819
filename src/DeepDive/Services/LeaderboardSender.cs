using System.Collections;
using System.Text.Json;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Runs;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>
/// Sends every finished run to the leaderboard in the background, one request at a time, signed with the
/// player's key: the run itself, never a score (the server replays it and ranks what it makes). Runs not yet
/// delivered wait in the preferences and go at the next start or with the next run; after each one the
/// sender asks the server how the check went, for the game-over screen's verified rank.
/// </summary>
public sealed class LeaderboardSender : Behaviour
{
    public static LeaderboardSender? instance;

    /// <summary>A submission's answer is a few fields; the cap only guards against a server gone wrong.</summary>
    public static readonly HttpLimits Limits = HttpLimits.Seconds(15, 16 * 1024);

    /// <summary>Runs waiting at most; beyond, the oldest goes (a week offline plays more than a board needs).</summary>
    public const int MaxWaiting = 8;

    /// <summary>How long the sender asks after a run's check before it gives up on showing its rank.</summary>
    public const float StatusSeconds = 30f;
    const float StatusEvery = 0.5f;

    /// <summary>What became of the last deletion the player asked for.</summary>
    public enum DeletionState { None, Deleting, Deleted, Failed }

    /// <summary>A run the server verified: its score and the player's ranks with it.</summary>
    public sealed record Verified(int score, int? rank, int? weekRank, int? players);

    readonly HttpRequest _request = new();
    readonly HttpRequest _status = new();
    readonly HttpRequest _deletion = new();
    WaitUntil? _answered, _statusAnswered, _deletionAnswered;
    bool _delivering, _deleting;
    Action<RunTape>? _onRecorded;

    /// <summary>The last paid run, kept in memory while the player has not answered the question (a yes sends it).</summary>
    static byte[]? _held;

    /// <summary>True while a run is on its way or its check is being asked about.</summary>
    public bool delivering => _delivering;

    /// <summary>A run of this session is still on its way (a scripted run waits for it before quitting).</summary>
    public static bool busy => instance is { _delivering: true };

    /// <summary>The last deletion's state, for the settings row to show.</summary>
    public DeletionState deletion { get; private set; }

    /// <summary>The last run this session that the server verified; null until one is.</summary>
    public static Verified? lastVerified { get; private set; }

    /// <summary>Why the server refused the last run this session, when it did.</summary>
    public static string? lastRefusal { get; private set; }

    protected override void Awake()
    {
        instance = this;
        _answered = new WaitUntil(() => _request.isDone);
        _statusAnswered = new WaitUntil(() => _status.isDone);
        _deletionAnswered = new WaitUntil(() => _deletion.isDone);
        _onRecorded = Recorded;
        RunRecorder.recorded += _onRecorded;
    }

    protected override void OnDestroy()
    {
        if (_onRecorded != null) RunRecorder.recorded -= _onRecorded;
    }

    protected override void Start()
    {
        // Earlier builds kept a best score here to send; a bare number is no run and can never go, so it goes quietly.
        if (Prefs.HasKey(StoredKeys.LeaderboardPending))
        {
            Prefs.DeleteKey(StoredKeys.LeaderboardPending);
            Prefs.Save();
        }
        Deliver();
    }

    protected override void OnDisable()
    {
        // Disabling stopped the routines: the requests are let go and the runs stay waiting.
        _delivering = false;
        _request.Dispose();
        _status.Dispose();
        if (_deleting) deletion = DeletionState.Failed;
        _deleting = false;
        _deletion.Dispose();
    }

    /// <summary>A run was paid (or left): a paid one goes to the board when the player has said yes, and waits for their answer while they have not.</summary>
    void Recorded(RunTape tape)
    {
        if (!RunEndReasons.Paid(tape.end)) return;
        switch (LeaderboardChoice.answer)
        {
            case LeaderboardChoice.Yes:
                Queue(tape.Encode());
                Deliver();
                break;
            case LeaderboardChoice.Unasked:
                _held = tape.Encode();
                break;
        }
    }

    /// <summary>The player said yes: the run they were asked about goes, and every one after it.</summary>
    public static void SendHeld()
    {
        if (_held != null && LeaderboardChoice.sends) Queue(_held);
        _held = null;
        instance?.Deliver();
    }

    /// <summary>Sends what waits (sending switched on in Settings, or a new start).</summary>
    public static void SendWaiting() => instance?.Deliver();

    static List<string> Waiting()
    {
        string stored = Prefs.GetString(StoredKeys.LeaderboardRuns);
        var runs = new List<string>();
        foreach (string r in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (runs.Count < MaxWaiting) runs.Add(r);
        return runs;
    }

    static void Store(List<string> runs)
    {
        if (runs.Count == 0) Prefs.DeleteKey(StoredKeys.LeaderboardRuns);
        else Prefs.SetString(StoredKeys.LeaderboardRuns, string.Join(' ', runs));
        Prefs.Save();
    }

    /// <summary>Puts a run in the waiting list, on disk at once: a kill before the frame's end must not lose it.</summary>
    internal static void Queue(byte[] run)
    {
        var runs = Waiting();
        runs.Add(Convert.ToBase64String(run));
        while (runs.Count > MaxWaiting) runs.RemoveAt(0);
        Store(runs);
    }

    /// <summary>Drops the run at the head of the queue (delivered, or refused for good).</summary>
    static void Forget(string run)
    {
        var runs = Waiting();
        if (runs.Count > 0 && runs[0] == run) runs.RemoveAt(0);
        Store(runs);
    }

    void Deliver()
    {
        if (_delivering || !isActiveAndEnabled || !LeaderboardChoice.sends || Waiting().Count == 0) return;
        StartRoutine(Delivering());
    }

    IEnumerator Delivering()
    {
        _delivering = true;
        while (LeaderboardChoice.sends && Waiting() is { Count: > 0 } waiting)
        {
            string stored = waiting[0];
            byte[] run;
            try
            {
                run = Convert.FromBase64String(stored);
            }
            catch (FormatException)
            {
                Debug.LogWarning("Leaderboard: a waiting run could not be read back from the preferences; it is dropped");
                Forget(stored);
                continue;
            }
            string name = LeaderboardChoice.name;
            byte[] body;
            using (var key = LeaderboardChoice.Key())
                body = SubmissionJson.Encode(name, PlayerKeys.PublicKey(key), run, PlayerKeys.Sign(key, PlayerKeys.SubmissionMessage(name, run)));
            Http.client.Send(_request.PreparePost(MakerSite.Url(LeaderboardApi.RunsPath), Limits, body, LeaderboardApi.JsonContentType));
            yield return _answered;

            int status = _request.statusCode;
            if (_request.succeeded)
            {
                Forget(stored);
                string? id = ReadString(_request, SubmissionJson.IdField);
                Debug.Log($"Leaderboard: run sent ({run.Length} bytes), being checked");
                if (id != null) yield return Checking(id);
                continue;
            }
            if (status == 409)
            {
                Debug.Log("Leaderboard: the server already has this run");
                Forget(stored);
                continue;
            }
            if (status is 429 or 503)
            {
                // Too many this minute, or the server's queue is full: the run waits and goes when the server asks (as its Retry-After says).
                int after = status == 429 ? 60 : 30;
                Debug.LogWarning($"Leaderboard: the server asks to wait {after} s ({_request.error}); the run waits");
                yield return new WaitForSecondsRealtime(after);
                continue;
            }
            // Refused as it is (a name or a run the server will never take): sending it again cannot help.
            if (status is >= 400 and < 500 and not 408)
            {
                Debug.LogWarning($"Leaderboard: the server refused a run ({_request.error}); it is not sent again");
                Forget(stored);
                continue;
            }
            Debug.LogWarning($"Leaderboard: a run was not delivered ({_request.error}); it goes again at the next start");
            break;
        }
        _delivering = false;
    }

    /// <summary>Asks after the run's check until it is done, and keeps the verified rank (or the refusal) for the game-over screen.</summary>
    IEnumerator Checking(string id)
    {
        if (!IsRunId(id)) yield break;
        float asked = 0f;
        var wait = new WaitForSecondsRealtime(StatusEvery);
        while (asked < StatusSeconds)
        {
            Http.client.Send(_status.Prepare(HttpVerb.Get, MakerSite.Url(LeaderboardApi.RunStatusPath(id)), Limits));
            yield return _statusAnswered;
            string? state = _status.succeeded ? ReadString(_status, SubmissionJson.StatusField) : null;
            if (state == SubmissionJson.StatusVerified)
            {
                lastVerified = ReadVerified(_status);
                lastRefusal = null;
                Debug.Log($"Leaderboard: run verified: score {lastVerified?.score}, rank {lastVerified?.rank} of {lastVerified?.players}, this week {lastVerified?.weekRank}");
                yield break;
            }
            if (state == SubmissionJson.StatusRefused)
            {
                lastRefusal = ReadString(_status, SubmissionJson.ReasonField) ?? "refused";
                Debug.LogWarning($"Leaderboard: the server refused the run: {lastRefusal}");
                yield break;
            }
            if (state == null) yield break;
            yield return wait;
            asked += StatusEvery;
        }
    }

    static bool IsRunId(string id)
    {
        if (id.Length != 24) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    static string? ReadString(HttpRequest request, string field)
    {
        try
        {
            using var json = JsonDocument.Parse(request.data ?? []);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static Verified? ReadVerified(HttpRequest request)
    {
        try
        {
            using var json = JsonDocument.Parse(request.data ?? []);
            var r = json.RootElement;
            static int? Int(JsonElement r, string f) => r.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
            return Int(r, SubmissionJson.ScoreField) is { } score
                ? new Verified(score, Int(r, SubmissionJson.RankField), Int(r, SubmissionJson.WeekRankField), Int(r, SubmissionJson.PlayersField))
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Asks the server to delete every score and run of this player, signed with their key. Once it has, sending stops
    /// (the player is asked again after a later best) and the key is forgotten, so a later yes starts under a new id.
    /// </summary>
    public void DeleteMyScores()
    {
        if (_deleting || !isActiveAndEnabled) return;
        StartRoutine(Deleting());
    }

    IEnumerator Deleting()
    {
        _deleting = true;
        deletion = DeletionState.Deleting;
        byte[] body;
        using (var key = LeaderboardChoice.Key())
        {
            // Dated, so that a copy of the request is worth nothing minutes later.
            long at = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            string id = PlayerKeys.PublicIdOf(PlayerKeys.PublicKey(key));
            body = SubmissionJson.EncodeDeletion(PlayerKeys.PublicKey(key), at, PlayerKeys.Sign(key, PlayerKeys.DeletionMessage(id, at)));
        }
        Http.client.Send(_deletion.PreparePost(MakerSite.Url(LeaderboardApi.DeletionPath), Limits, body, LeaderboardApi.JsonContentType));
        yield return _deletionAnswered;
        _deleting = false;
        if (_deletion.succeeded)
        {
            Debug.Log("Leaderboard: this player's scores were deleted from the server");
            LeaderboardChoice.Forget();
            _held = null;
            lastVerified = null;
            deletion = DeletionState.Deleted;
        }
        else
        {
            Debug.LogWarning($"Leaderboard: the scores could not be deleted ({_deletion.error})");
            deletion = DeletionState.Failed;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        _held = null;
        lastVerified = null;
        lastRefusal = null;
    }
}
