/*
 * Tests GameOverMenu on a small hand-built screen, without the real scene. The constructor wires
 * the score, texts, buttons and money window while the screen is inactive. Surface then stores a
 * run's numbers and activates the screen, which is the moment the menu compares the best score,
 * pays the coins and resets its offers. The tests read the results from the texts, the preferences
 * and EconomySystem, and step the host only where something takes time.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Settings;

namespace DeepDive.Tests.Flow;

public class GameOverTests
{
    const int Id = 77;
    /// <summary>
    /// The form in which scores are held in Score and in the preferences: one point counts 2,
    /// shifted by K and the stored id. A run of 12 is 24 + K - 77, so a raw 12 must not be written
    /// in its place.
    /// </summary>
    static int Encode(int s) => 2 * s + Score.K - Id;

    readonly HeadlessHost _host = FreshProcess.Start();
    readonly Score _score;
    readonly GameObject _screen;
    readonly GameOverMenu _menu;
    readonly Text _current, _best;
    readonly GameObject _doubleButton, _window, _extraNote;
    readonly Button _economyButton;
    readonly AdPermissionWindow _ad;

    public GameOverTests()
    {
        // Encode relies on this id, so it is stored before the Score component exists.
        Prefs.SetInt(StoredKeys.ScoreId, Id);
        var ui = new GameObject("RunUI");
        _score = ui.AddComponent<Score>();
        _score.scoreText = new GameObject("ScoreText", ui.transform).AddComponent<Text>();

        // Inactive until Surface, because activation pays out and needs the fields below to be
        // set.
        _screen = new GameObject("GameOver", active: false);
        _screen.AddComponent<CanvasGroup>();
        _screen.AddComponent<PanelBehaviour>().disableDelay = 0.5f;
        _menu = _screen.AddComponent<GameOverMenu>();
        _menu.currentScore = Child("Current").AddComponent<Text>();
        _menu.highscore = Child("Best").AddComponent<Text>();
        _menu.dupConfirmation = Child("Doubled", active: false);
        _menu.extraConfirmation = _extraNote = Child("Extra", active: false);
        _menu.doubleCoinsButton = (_doubleButton = Child("Double")).AddComponent<Button>();
        _menu.economyButton = _economyButton = Child("Economy").AddComponent<Button>();
        _window = new GameObject("MoneyWindow", active: false);
        _menu.optionalMoneyAd = _ad = _window.AddComponent<AdPermissionWindow>();
        (_current, _best) = (_menu.currentScore, _menu.highscore);
        _host.Step();
    }

    /// <summary>
    /// Children hang under the inactive screen, so even those created active do not show until it
    /// does.
    /// </summary>
    GameObject Child(string name, bool active = true) => new(name, _screen.transform, active);

    /// <summary>
    /// Everything is set before the activation, since the payout happens inside SetActive. A null
    /// storedBest leaves the key absent, as on a first game over.
    /// </summary>
    void Surface(int runScore, int? storedBest, int money = 0)
    {
        _score.score = Encode(runScore);
        if (storedBest.HasValue) Prefs.SetInt(StoredKeys.Highscore, Encode(storedBest.Value));
        EconomySystem.SetMoney(money);
        _screen.SetActive(true);
    }

    [Theory]
    // run, stored best, purse → score text, best text, new best, stored best after, purse after
    [InlineData(0, null, 5, "0", "0", true, 0, 5)] // first game over: even 0 is a best
    [InlineData(12, 10, 0, "12", "12", true, 12, 12)]
    [InlineData(10, 10, 0, "10", "10", false, 10, 10)] // a tie is no new best
    [InlineData(3, 200000, 0, "3", "200000", false, 200000, 3)] // the best shows unclamped
    [InlineData(150000, 20, 0, "100000", "150000", true, 150000, 100000)] // score and coins capped
    [InlineData(100, null, int.MaxValue - 10, "100", "100", true, 100, int.MaxValue)] // purse saturates
    public void Numbers_best_score_and_payout(int run, int? best, int purse,
        string shownScore, string shownBest, bool newBest, int bestAfter, int purseAfter)
    {
        Surface(run, best, purse);

        Assert.Equal(shownScore, _current.text);
        Assert.Equal(shownBest, _best.text);
        Assert.Equal(newBest ? GameOverMenu.NewBestColor : Color.white, _best.color);
        // The best is stored uncapped even when the score text and the coins stop at 100000.
        Assert.Equal(Encode(bestAfter), Prefs.GetInt(StoredKeys.Highscore));
        Assert.Equal(purseAfter, EconomySystem.GetCurrentMoney());
    }

    [Fact]
    public void Double_coins_offline_gives_nothing()
    {
        Surface(40, null);
        Assert.True(_doubleButton.activeSelf);
        _menu.doubleCoinsButton!.onClick.Invoke();
        // Leaves time for a late reward; the purse must still hold only the run's own 40.
        _host.StepSeconds(1f);
        Assert.Equal(40, EconomySystem.GetCurrentMoney());
        Assert.True(_doubleButton.activeSelf);
    }

    [Fact]
    public void Money_window_pays_fifty_once_per_reward_however_often_it_was_opened()
    {
        Surface(40, null);
        _economyButton.onClick.Invoke();
        _economyButton.onClick.Invoke(); // opened twice: still one reward handler
        Assert.True(_window.activeSelf);

        _ad.rewardVideoWatchedEvent.Invoke();

        // 40 from the run and 50 from the reward; a handler added at each opening would have made
        // it 140.
        Assert.Equal(90, EconomySystem.GetCurrentMoney());
        Assert.False(_window.activeSelf);
        Assert.True(_extraNote.activeSelf);
        Assert.True(_economyButton.gameObject.activeSelf); // can open the window again
    }

    [Fact]
    public void A_second_showing_pays_again_and_resets_the_offers()
    {
        Surface(40, null);
        _doubleButton.SetActive(false);
        _menu.MenuButton();
        _host.StepSeconds(1.5f);
        Assert.False(_screen.activeSelf);

        // Activated directly, because Surface would set the purse back to 0. The score is still
        // 40, so the second payout makes 80.
        _screen.SetActive(true);
        Assert.Equal(80, EconomySystem.GetCurrentMoney());
        Assert.True(_doubleButton.activeSelf);
        // A listener added at each showing without removing the last would count 2 here and ask
        // for the reward twice per click.
        Assert.Equal(1, _menu.doubleCoinsButton!.onClick.listenerCount);
    }

    [Fact]
    public void Menu_button_closes_the_curtain_then_shows_the_menu_and_opens_it()
    {
        Prefs.SetInt(StoredKeys.BlurDisabled, 1);
        new GameObject("Blur").AddComponent<BlurManager>();
        var curtain = new GameObject("Curtain");
        var clips = curtain.AddComponent<ClipPlayer>();
        clips.AddClip("Close", 0.3f, _ => { });
        clips.AddClip("Open", 0.3f, _ => { });
        curtain.AddComponent<TransitionManager>();
        var menuObject = new GameObject("MainMenu", active: false);
        menuObject.AddComponent<MainMenu>();
        // Switched on once so that MainMenu starts up, then hidden so that its return can be seen.
        menuObject.SetActive(true);
        menuObject.SetActive(false);
        _host.Steps(2);
        Surface(5, null);
        _host.StepSeconds(1f);

        // The times below count from this call. The menu must appear between 0.85 and 0.95 s, well
        // after the 0.3 s Close clip has ended, and the Open clip must start between 1.25 and 1.35
        // s.
        _menu.MenuButton();
        Assert.Equal("Close", clips.currentClip?.name);
        _host.StepSeconds(0.85f);
        Assert.False(menuObject.activeSelf);
        _host.StepSeconds(0.1f); // 0.95 s
        Assert.True(menuObject.activeSelf);
        Assert.Null(clips.currentClip);
        _host.StepSeconds(0.3f); // 1.25 s
        Assert.Null(clips.currentClip);
        _host.StepSeconds(0.1f); // 1.35 s
        Assert.Equal("Open", clips.currentClip?.name);
    }
}
