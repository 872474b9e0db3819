using System.Globalization;
using DeepDive.Ads;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Services;

namespace DeepDive.Flow;

/// <summary>The screen after surfacing: score, best score, the payout and its ad offers, and the way back.</summary>
public sealed class GameOverMenu : Behaviour
{
    public static GameOverMenu? script;

    public Text? currentScore;
    public Text? highscore;
    public GameObject? dupConfirmation;
    public GameObject? extraConfirmation;
    public Button? doubleCoinsButton;
    public Button? economyButton;
    public AdPermissionWindow? optionalMoneyAd;
    public PanelBehaviour? myPanel;

    /// <summary>The best-score tint when the run has just beaten it.</summary>
    public static readonly Color NewBestColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    static readonly Action Nothing = static () => { };
    Action? _backToMenu;

    protected override void Awake()
    {
        script = this;
        myPanel = GetComponent<PanelBehaviour>();
        _backToMenu = BackToMenu;
    }

    protected override void OnEnable()
    {
        // The notes belong to the showing that earned them.
        dupConfirmation?.SetActive(false);
        extraConfirmation?.SetActive(false);
        // Made afresh for each showing, so a reward can only ever pay into the showing that offered it.
        Action doubling = () =>
        {
            SetMoney();
            doubleCoinsButton?.gameObject.SetActive(false);
            dupConfirmation?.SetActive(true);
        };
        if (doubleCoinsButton != null)
        {
            doubleCoinsButton.onClick.RemoveAllListeners();
            doubleCoinsButton.onClick.AddListener(() => AdsManagement.ShowRewardedAd(doubling, Nothing));
            doubleCoinsButton.gameObject.SetActive(true);
        }

        Action extraCoins = () =>
        {
            EconomySystem.AddMoney(Tunables.AdRewardCoins);
            optionalMoneyAd?.gameObject.SetActive(false);
            extraConfirmation?.SetActive(true);
        };
        if (economyButton != null)
        {
            economyButton.onClick.RemoveAllListeners();
            economyButton.onClick.AddListener(() =>
            {
                if (optionalMoneyAd == null) return;
                optionalMoneyAd.rewardVideoWatchedEvent.RemoveAllListeners();
                optionalMoneyAd.rewardVideoWatchedEvent.AddListener(extraCoins);
                optionalMoneyAd.gameObject.SetActive(true);
            });
        }

        // The best score and the coins are one payout, saved once: a kill in between cannot pay one without the other.
        StoreAndShowScores();
        SetMoney();
        Prefs.Save();
        // The run is over once paid: its record ends here.
        Runs.RunRecorder.Paid();
    }

    public void SetScores()
    {
        StoreAndShowScores();
        Prefs.Save();
    }

    void StoreAndShowScores()
    {
        var score = Score.script;
        if (score == null) return;
        if (currentScore != null) currentScore.text = score.GetScore().ToString(CultureInfo.InvariantCulture);
        int hs = 0;
        bool newBest;
        if (Prefs.HasKey(StoredKeys.Highscore))
        {
            hs = Prefs.GetInt(StoredKeys.Highscore);
            newBest = hs < score.score;
        }
        else newBest = true;
        Color tint = Color.white;
        if (newBest && SetNewHighscore(ref hs)) tint = NewBestColor;
        if (highscore != null)
        {
            highscore.text = Score.Decode(hs).ToString(CultureInfo.InvariantCulture);
            highscore.color = tint;
        }
    }

    public void SetMoney()
    {
        var score = Score.script;
        if (score == null) return;
        // Held at the 32-bit limit: a purse near it must not wrap round to a debt.
        EconomySystem.SetMoney(EconomySystem.SaturatingSum(score.GetScore(), EconomySystem.GetCurrentMoney()));
    }

    public bool SetNewHighscore(ref int hs)
    {
        hs = Score.script!.score;
        Prefs.SetInt(StoredKeys.Highscore, hs);
        // A replayed run is someone's past run: nothing of it goes to the leaderboard.
        if (Runs.RunRecorder.mode != Runs.RunRecorder.Mode.Replaying) PlayServices.AddScoreToLeaderboard(Score.Decode(hs));
        return true;
    }

    public void MenuButton()
    {
        TransitionManager.CloseThenOpen(_backToMenu!, this);
        myPanel?.HidePanel();
    }

    void BackToMenu()
    {
        PlayerBehaviour.player?.ResetPlayer();
        MainMenu.main?.gameObject.SetActive(true);
    }

    internal static void ResetStatics() => script = null;
}
