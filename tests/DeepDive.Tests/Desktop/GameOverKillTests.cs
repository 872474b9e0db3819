using System.Text.RegularExpressions;
using DeepDive.Gameplay;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class GameOverKillTests
{
    /// <summary>
    /// The first run of a fresh folder, killed at each save in turn (strace kills the game as it enters that
    /// save's rename): the file never holds the run's best score without its coins, nor the coins without it.
    /// </summary>
    [Fact]
    public void A_kill_at_any_save_leaves_the_best_score_and_the_purse_both_paid_or_neither()
    {
        var dir = Directory.CreateTempSubdirectory("dd-gameover-kill").FullName;
        var prefs = Path.Combine(dir, AppPaths.PreferencesFileName);
        try
        {
            var (exit, renames) = Run(dir, killAt: null);
            Assert.Equal(0, exit);
            Assert.True(renames >= 2, $"only {renames} saves");
            AssertPaidTogether(prefs, expectBest: true);

            for (int kill = 1; kill <= renames; kill++)
            {
                foreach (var f in Directory.GetFileSystemEntries(dir))
                    if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f);
                var (killedExit, _) = Run(dir, killAt: kill);
                Assert.NotEqual(0, killedExit);
                AssertPaidTogether(prefs, expectBest: false);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static void AssertPaidTogether(string prefs, bool expectBest)
    {
        if (!File.Exists(prefs)) return;
        using var log = Debug.Capture();
        var store = new FilePreferenceStore(prefs);
        Assert.Empty(log.Entries);
        if (expectBest) Assert.True(store.HasKey("HIGHSCORE_N"));
        if (!store.HasKey("HIGHSCORE_N"))
        {
            Assert.Equal(0, store.GetInt("Money", 0));
            return;
        }
        int best = (store.GetInt("HIGHSCORE_N") + store.GetInt("scId") - Score.K) / 2;
        Assert.Equal(Math.Clamp(best, 0, DeepDive.Site.Contract.SubmissionRules.MaxScore), store.GetInt("Money", -1));
    }

    /// <summary>One autoplayed run to its game over; the number of saves it made (renames, the desktop settings' too).</summary>
    static (int exit, int renames) Run(string dir, int? killAt)
    {
        var trace = Path.Combine(dir, "..", Path.GetFileName(dir) + ".strace");
        // Offline: the cache's downloads rename files too, at moments no run repeats.
        var args = new List<string> { "-f", "-qq", "-o", trace, "-e", "trace=rename,renameat,renameat2" };
        if (killAt is int k) args.AddRange(["-e", $"inject=rename,renameat,renameat2:signal=SIGKILL:when={k}"]);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        args.AddRange([dotnet, "exec", typeof(DeepDive.Desktop.Options).Assembly.Location,
            "--headless", "--until-game-over", "3", "--seed", "7", "--data-dir", dir, "--offline"]);
        var info = new System.Diagnostics.ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        int renames = Regex.Matches(File.ReadAllText(trace), @"rename\w*\(.*\) = 0").Count;
        File.Delete(trace);
        return (p.ExitCode, renames);
    }
}
