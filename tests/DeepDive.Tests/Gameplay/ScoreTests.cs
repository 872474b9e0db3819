/*
 * Checks the encoded score. The stored number is 2 * points + K - id, where id is kept in Prefs,
 * while the text shows the plain count. The tests cover drawing the id, adding points, resetting,
 * and the limits of GetScore.
 */
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Tests.Gameplay;

public class ScoreTests
{
    static Score MakeScore(out Text text, bool enable = true)
    {
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
        // Kept inactive until the text and the enabled flag are set, so the component's start-up
        // code finds them in place.
        var go = new GameObject("Score", active: false);
        text = go.AddComponent<Text>();
        var score = go.AddComponent<Score>();
        score.scoreText = text;
        score.enabled = enable;
        go.SetActive(true);
        return score;
    }

    [Fact]
    public void FirstStartEncodesZeroWithoutThenWithTheNewId()
    {
        var score = MakeScore(out var text, enable: false);
        Assert.False(Prefs.HasKey(StoredKeys.ScoreId));
        // While no id is stored, zero points encode as K alone; enabling the component draws the
        // id and encodes zero again.
        Assert.Equal(Score.K, score.GetEncriptedScore());
        Assert.Equal("0", text.text);

        score.enabled = true;
        int id = Prefs.GetInt(StoredKeys.ScoreId);
        Assert.InRange(id, 1, 255);
        Assert.Equal(Score.K - id, score.GetEncriptedScore());
        Assert.Equal("0", text.text);
        Assert.Same(score, Score.script);

        score.enabled = false;
        score.enabled = true;
        Assert.Equal(id, Prefs.GetInt(StoredKeys.ScoreId)); // drawn once per installation
    }

    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    public void PointsAreStoredEncodedAndOrderLikePlainScores(int id)
    {
        DeepDive.GameStatics.ResetAll();
        // Stored before the object becomes active, so the score uses this id and the expected
        // numbers are known.
        Prefs.SetInt(StoredKeys.ScoreId, id);
        Scene.CreateCurrent();
        var go = new GameObject("Score", active: false);
        var text = go.AddComponent<Text>();
        var score = go.AddComponent<Score>();
        score.scoreText = text;
        go.SetActive(true);

        int previous = score.GetEncriptedScore();
        for (int n = 1; n <= 3; n++)
        {
            if (n % 2 == 0) score.AddPoint(); else score.Yipee();
            // Each point adds 2 whichever method gives it, and the id is a constant shift, so
            // encoded values sort like plain ones.
            Assert.Equal(2 * n + Score.K - id, score.GetEncriptedScore());
            Assert.True(score.GetEncriptedScore() > previous);
            previous = score.GetEncriptedScore();
        }
        Assert.Equal(3, score.GetScore());
        Assert.Equal("3", text.text);

        score.ResetScore();
        Assert.Equal(0, score.GetScore());
        Assert.Equal("0", text.text);
    }

    [Theory]
    [InlineData(150000, 100000)]
    [InlineData(100000, 100000)]
    [InlineData(-5, 0)]
    public void GetScoreIsClampedWhileTheTextShowsTheCount(int count, int expected)
    {
        var score = MakeScore(out var text);
        int id = Prefs.GetInt(StoredKeys.ScoreId);
        // Encodes one point too few, so that Yipee brings it to the wanted count and refreshes the
        // text. For -5 it stores -6; the text then shows -5 while GetScore gives 0.
        score.score = 2 * (count - 1) + Score.K - id;
        score.Yipee();
        Assert.Equal(expected, score.GetScore());
        Assert.Equal(count.ToString(), text.text);
    }
}
