using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform.UI;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The game-over screen: score and best, the double and +50 offers with their confirmations, the way back.</summary>
internal static class GameOverBuilder
{
    public static void Build(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Game Over", 0.5f, needsToBlur: true);
        var over = go.AddComponent<GameOverMenu>();
        over.myPanel = panel;
        var box = Panel(go.transform, "Box", Centre, new Vector2(680, 600), new Vector2(0, -10));
        var t = box.transform;
        Label(t, "Title", "Game over", 56, Top, new Vector2(620, 80), new Vector2(0, -60), key: LocalizationKeys.GAMEOVER_TITLE, bold: true);
        var cause = go.AddComponent<RunEndNote>();
        cause.endOfRun = true;
        cause.text = Label(t, "Cause", "", 28, Top, new Vector2(620, 44), new Vector2(0, -118), bold: true, color: AccentFill);
        s.refs.gameOverCause = cause.text;
        Label(t, "Score Label", "Score", 30, Top, new Vector2(260, 44), new Vector2(-150, -170), key: LocalizationKeys.SCORE);
        over.currentScore = Label(t, "Score", "0", 64, Top, new Vector2(260, 80), new Vector2(-150, -230), bold: true);
        Label(t, "Best Label", "Best", 30, Top, new Vector2(260, 44), new Vector2(150, -170), key: LocalizationKeys.BEST);
        over.highscore = Label(t, "Best", "0", 64, Top, new Vector2(260, 80), new Vector2(150, -230), bold: true);
        // Once the maker's server has replayed this run: where it stands.
        var rank = go.AddComponent<Services.VerifiedRank>();
        rank.text = Label(t, "Verified Rank", "", 22, Top, new Vector2(640, 34), new Vector2(0, -284), color: AccentFill);

        over.doubleCoinsButton = Button(t, "Double", "Double coins", Centre, new Vector2(290, 72), new Vector2(-155, -60), null,
            key: LocalizationKeys.GAMEOVER_DOUBLE, fill: AccentFill, fontSize: 26, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        over.economyButton = Button(t, "Extra", "+50 coins", Centre, new Vector2(290, 72), new Vector2(155, -60), null,
            key: LocalizationKeys.GAMEOVER_PLUS50, fontSize: 26, icon: s.Sprite(ArtKeys.Icon(IconKind.Coin)));
        over.dupConfirmation = Label(t, "Doubled", "Coins doubled!", 26, Centre, new Vector2(290, 72), new Vector2(-155, -60),
            key: LocalizationKeys.GAMEOVER_DOUBLED, color: AccentFill, bold: true).gameObject;
        over.dupConfirmation.SetActive(false);
        // Under its offer, which stays to be taken again (the doubling's note takes its button's place, as that goes).
        over.extraConfirmation = Label(t, "Extra Paid", "+50 coins!", 22, Centre, new Vector2(300, 36), new Vector2(155, -122),
            key: LocalizationKeys.GAMEOVER_PLUS50_DONE, color: AccentFill, bold: true).gameObject;
        over.extraConfirmation.SetActive(false);
        s.refs.gameOverMenuButton = Button(t, "Menu", "Menu", Bottom, new Vector2(280, 84), new Vector2(0, 70), over.MenuButton, key: LocalizationKeys.GAMEOVER_MENU);
        s.refs.gameOver = over;
        // The menu button leads back; Enter presses it, and Esc is this screen's way back, not a pause of a run that is over.
        UiKit.Window(go, defaultButton: s.refs.gameOverMenuButton, cancelButton: s.refs.gameOverMenuButton);
    }
}
