/*
 * Plays runs on the whole scene and checks the game-over screen and what is stored as it opens.
 * One test shows the screen twice in the same scene, ending each run with SurfaceAndWait, and
 * looks for anything left over from the first showing. The other puts a file-backed store under
 * the preferences and reads the file back.
 */
using DeepDive.Platform.Storage;
using DeepDive.Progression;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Flow;

/// <summary>The game-over screen over several runs, on the real scene.</summary>
public class GameOverScreenTests
{
    static void SurfaceAndWait(SceneFixture f)
    {
        StartRun(f);
        f.s.score.Yipee();
        f.s.swimmer.DefinitivamenteDie();
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600), "the run ends on the game-over screen");
        // The screen is active before its buttons take input, so this gives it time to open before
        // a caller clicks.
        f.Seconds(0.8f);
    }

    [Fact]
    public void The_confirmations_of_one_showing_are_gone_at_the_next()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        var g = f.s.gameOver;
        SurfaceAndWait(f);
        Assert.False(g.dupConfirmation!.activeSelf);
        Assert.False(g.extraConfirmation!.activeSelf);
        // The doubling's reward comes from an ad; what it leaves on the screen is its note, shown.
        g.dupConfirmation.SetActive(true);
        // Hidden by hand too, so the last assertion passes only if the next showing turns the
        // button back on.
        g.doubleCoinsButton!.gameObject.SetActive(false);
        f.Click(g.economyButton!);
        Assert.True(f.s.moneyWindow.gameObject.activeSelf);
        int before = EconomySystem.GetCurrentMoney();
        f.s.moneyWindow.rewardVideoWatchedEvent.Invoke();
        Assert.Equal(before + 50, EconomySystem.GetCurrentMoney());
        Assert.True(g.extraConfirmation.activeSelf);
        // The offer stays (it can be taken again), so its note is written clear of it, not across it.
        Assert.True(g.economyButton!.gameObject.activeInHierarchy);
        var note = g.extraConfirmation.GetComponent<Platform.UI.RectTransform>()!.GetWorldRect();
        var offer = g.economyButton.GetComponent<Platform.UI.RectTransform>()!.GetWorldRect();
        // Rectangles overlap only when their spans cross on both axes. The comparisons are strict:
        // a note starting at 100 where the offer ends at 100 passes.
        Assert.False(note.xMin < offer.xMax && offer.xMin < note.xMax && note.yMin < offer.yMax && offer.yMin < note.yMax,
            $"the note {note} lies over the offer {offer}");

        f.Click(f.s.gameOverMenuButton);
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 300));
        SurfaceAndWait(f);
        Assert.False(g.dupConfirmation.activeSelf, "\"coins doubled\" from the last run");
        Assert.False(g.extraConfirmation.activeSelf, "\"+50\" from the last run");
        Assert.True(g.doubleCoinsButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_payout_and_the_best_are_on_disk_as_the_screen_opens()
    {
        var dir = Directory.CreateTempSubdirectory("dd-payout-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.txt");
            using var f = new SceneFixture(beforeBuild: () =>
            {
                // The swap comes first, so that the control choice and the 40 coins go into this
                // file.
                Prefs.Store = new FilePreferenceStore(path);
                StoreKeysControl();
                EconomySystem.SetMoney(40);
            });
            StartRun(f);
            for (int i = 0; i < 6; i++) f.s.score.Yipee();
            int score = f.s.score.GetScore();
            // Opened between two frames: a kill before the frame's own flush must find both written.
            f.s.gameOver.gameObject.SetActive(true);
            // A second store reads the file, not the first one's memory, and the -1 default tells
            // a missing balance from a stored zero.
            var disk = new FilePreferenceStore(path);
            Assert.Equal(40 + score, disk.GetInt(StoredKeys.Money, -1));
            Assert.Equal(score, DeepDive.Gameplay.Score.Decode(disk.GetInt(StoredKeys.Highscore, 0)));
        }
        finally
        {
            // The fixture is scoped to the try block, so it is disposed before its directory is
            // deleted.
            Directory.Delete(dir, true);
        }
    }
}
