using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Site.Contract;

namespace DeepDive.Gameplay;

/// <summary>The run's pickup count, held only in encoded form, and its label.</summary>
public sealed class Score : Behaviour
{
    /// <summary>The fixed offset of the score encoding; the menus decode with the same value.</summary>
    public const int K = 513_487;

    public static Score? script;

    public Text? scoreText;
    public ClipPlayer? scoreAnim;
    public int score;

    protected override void Awake() => ResetScore();

    protected override void OnEnable()
    {
        script = this;
        GenerateID();
        scoreAnim = scoreText?.gameObject.GetComponent<ClipPlayer>();
        ShowScore();
        if (scoreText != null) scoreText.color = Color.white;
    }

    /// <summary>The per-installation id mixed into the encoding; 0 until it is generated.</summary>
    static int Id => Prefs.GetInt(StoredKeys.ScoreId, 0);

    public void ResetScore()
    {
        score = Encode(0);
        ShowScore();
    }

    public void AddPoint() => Yipee();

    public void Yipee()
    {
        score = Encode(Decode() + 1);
        ShowScore();
        scoreAnim?.Play();
    }

    // Held to the leaderboard's limit, so that every run's score can be sent.
    public int GetScore() => Math.Clamp(Decode(), 0, SubmissionRules.MaxScore);

    public int GetEncriptedScore() => score;

    public void GenerateID()
    {
        if (Prefs.HasKey(StoredKeys.ScoreId)) return;
        Prefs.SetInt(StoredKeys.ScoreId, Rng.Range(1, 256));
        ResetScore();
    }

    int Decode() => Decode(score);

    /// <summary>A score as it is held and stored: 2 × s + K − id.</summary>
    static int Encode(int s) => 2 * s + K - Id;

    /// <summary>The score a held or stored value stands for (the best score on the title and the game-over screen).</summary>
    public static int Decode(int encoded) => (encoded + Id - K) / 2;

    void ShowScore()
    {
        if (scoreText != null) scoreText.text = DeepDive.Flow.Digits.Of(Decode());
    }

    internal static void ResetStatics() => script = null;
}
