using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class KillTests
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>What the running game last saved, read without touching its folder (opening a store would tidy it).</summary>
    static PreferenceTable Saved(string prefs)
    {
        var table = new PreferenceTable();
        try { PreferenceFileFormat.Read(File.ReadAllBytes(prefs), table); }
        catch (FileNotFoundException) { }
        return table;
    }

    /// <summary>The ready handshake: waits until the game has saved what the round needs, however slow the machine.</summary>
    static void WaitUntilSaved(GameProcess game, string prefs, Func<PreferenceTable, bool> ready, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!ready(Saved(prefs)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the game never saved {what}: {game.Stderr}");
            Assert.False(game.HasExited, $"the game ended before it saved {what}: {game.Stderr}");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Killing_the_game_mid_dive_never_loses_a_stored_choice()
    {
        DeepDive.GameStatics.ResetAll();
        var dir = Directory.CreateTempSubdirectory("dd-kill").FullName;
        var prefs = Path.Combine(dir, AppPaths.PreferencesFileName);
        var rng = new Random(5);
        int money = 0;
        bool hadBest = false;
        try
        {
            for (int round = 0; round < 4; round++)
            {
                using (var game = new GameProcess(["--headless", "--autoplay", "--frames", "2000000", "--data-dir", dir]))
                {
                    Assert.True(game.WaitForLine("DeepDive starting"), game.Stderr);
                    // The first round is killed once the autoplayer has answered the control question and a run has paid out.
                    if (round == 0)
                        WaitUntilSaved(game, prefs, t => t.GetInt(StoredKeys.InputType, -1) == 1 && t.HasKey(StoredKeys.Highscore)
                            && t.GetInt(StoredKeys.Money, 0) > 0, "a paid run");
                    Thread.Sleep(rng.Next(0, 1500));
                    game.Kill();
                }

                using var log = Debug.Capture();
                var store = new FilePreferenceStore(prefs);
                Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
                Assert.Equal(1, store.GetInt(StoredKeys.InputType, -1));
                Assert.True(store.HasKey(StoredKeys.ScoreId));
                // Payouts only ever add: what a run paid before a kill is still there after it.
                int now = store.GetInt(StoredKeys.Money, 0);
                Assert.True(now >= money, $"purse went from {money} to {now}");
                money = now;
                if (hadBest) Assert.True(store.HasKey(StoredKeys.Highscore));
                hadBest |= store.HasKey(StoredKeys.Highscore);
            }
            Assert.True(money > 0 && hadBest, "the autoplayed runs paid out and set a best before the kills");
        }
        finally
        {
            DeepDive.GameStatics.ResetAll();
            Directory.Delete(dir, true);
        }
    }
}
