using System.Collections;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Site.Contract;

namespace DeepDive.Services;

/// <summary>
/// Delivers the player's best scores to the leaderboard in the background, one request at a time. The
/// best not yet delivered waits in the preferences: a server that could not be reached gets it again
/// at the next start, or with the next new best.
/// </summary>
public sealed class LeaderboardSender : Behaviour
{
    public static LeaderboardSender? instance;

    /// <summary>A submission's answer is empty; the cap only guards against a server gone wrong.</summary>
    public static readonly HttpLimits Limits = HttpLimits.Seconds(15, 16 * 1024);

    readonly HttpRequest _request = new();
    readonly HttpRequest _deletion = new();
    WaitUntil? _answered;
    WaitUntil? _deletionAnswered;
    bool _delivering;
    bool _deleting;

    /// <summary>What became of the last deletion the player asked for.</summary>
    public enum DeletionState { None, Deleting, Deleted, Failed }

    /// <summary>The last deletion's state, for the settings row to show.</summary>
    public DeletionState deletion { get; private set; }

    /// <summary>True while a submission is on its way.</summary>
    public bool delivering => _delivering;

    protected override void Awake()
    {
        instance = this;
        _answered = new WaitUntil(() => _request.isDone);
        _deletionAnswered = new WaitUntil(() => _deletion.isDone);
    }

    protected override void Start() => Deliver();

    protected override void OnDisable()
    {
        // Disabling stopped the routine: the request is let go and the score stays waiting.
        _delivering = false;
        _request.Dispose();
        if (_deleting) deletion = DeletionState.Failed;
        _deleting = false;
        _deletion.Dispose();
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
            deletion = DeletionState.Deleted;
        }
        else
        {
            Debug.LogWarning($"Leaderboard: the scores could not be deleted ({_deletion.error})");
            deletion = DeletionState.Failed;
        }
    }

    /// <summary>Sends <paramref name="score"/> when the player has said yes; a lower score than one still waiting changes nothing.</summary>
    public static void Submit(int score)
    {
        if (!LeaderboardChoice.sends) return;
        // The board takes 0 to 100000, as the game-over screen shows it.
        score = Math.Clamp(score, SubmissionRules.MinScore, SubmissionRules.MaxScore);
        if (!Prefs.HasKey(StoredKeys.LeaderboardPending) || Prefs.GetInt(StoredKeys.LeaderboardPending) < score)
        {
            Prefs.SetInt(StoredKeys.LeaderboardPending, score);
            Prefs.Save();
        }
        instance?.Deliver();
    }

    /// <summary>Sends the stored best score, if there is one (sending switched on in Settings, or a new name).</summary>
    public static void SubmitStoredBest()
    {
        if (Prefs.HasKey(StoredKeys.Highscore)) Submit(Score.Decode(Prefs.GetInt(StoredKeys.Highscore)));
    }

    void Deliver()
    {
        if (_delivering || !isActiveAndEnabled || !LeaderboardChoice.sends || !Prefs.HasKey(StoredKeys.LeaderboardPending)) return;
        StartRoutine(Delivering());
    }

    IEnumerator Delivering()
    {
        _delivering = true;
        while (LeaderboardChoice.sends && Prefs.HasKey(StoredKeys.LeaderboardPending))
        {
            int score = Prefs.GetInt(StoredKeys.LeaderboardPending);
            var body = SubmissionJson.EncodeScore(LeaderboardChoice.publicId, LeaderboardChoice.name, score, CheckVersion.BuildVersion);
            Http.client.Send(_request.PreparePost(MakerSite.Url(LeaderboardApi.ScoresPath), Limits, body, LeaderboardApi.JsonContentType));
            yield return _answered;

            if (_request.succeeded)
            {
                Debug.Log($"Leaderboard: best score {score} delivered");
                Forget(score);
                continue;
            }
            int status = _request.statusCode;
            // Refused as it is (a name or score the server will never take): sending it again cannot help.
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                Debug.LogWarning($"Leaderboard: the server refused best score {score} ({_request.error}); it is not sent again");
                Forget(score);
                continue;
            }
            Debug.LogWarning($"Leaderboard: best score {score} not delivered ({_request.error}); it goes again at the next start");
            break;
        }
        _delivering = false;
    }

    static void Forget(int delivered)
    {
        // A better score that came in meanwhile still waits.
        if (Prefs.GetInt(StoredKeys.LeaderboardPending) <= delivered) Prefs.DeleteKey(StoredKeys.LeaderboardPending);
        Prefs.Save();
    }

    internal static void ResetStatics() => instance = null;
}
