using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using DeepDive.Desktop;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class KillTests
{
    [Fact]
    public void Killing_the_game_mid_dive_never_loses_a_stored_choice()
    {
        DeepDive.GameStatics.ResetAll();
        var dir = Directory.CreateTempSubdirectory("dd-kill").FullName;
        var dll = typeof(Options).Assembly.Location;
        var rng = new Random(5);
        int money = 0;
        bool hadBest = false;
        try
        {
            for (int round = 0; round < 4; round++)
            {
                var start = new ProcessStartInfo("dotnet")
                {
                    ArgumentList = { dll, "--headless", "--autoplay", "--frames", "2000000", "--data-dir", dir },
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var p = Process.Start(start)!;
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // The first round lives long enough for the autoplayer to answer the control question and play.
                Thread.Sleep(round == 0 ? 4000 : rng.Next(300, 2500));
                p.Kill();
                p.WaitForExit();

                using var log = Debug.Capture();
                var store = new FilePreferenceStore(Path.Combine(dir, AppPaths.PreferencesFileName));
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
