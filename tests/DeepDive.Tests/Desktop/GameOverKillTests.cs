using System.Text.RegularExpressions;
using DeepDive.Gameplay;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Tests.Desktop;

public class GameOverKillTests
{
    /// <summary>
    /// The first run of a fresh folder, killed at each save in turn (strace kills the game as it enters that
    /// save's rename): the file never holds the run's best score without its coins, nor the coins without it, and
    /// every run file that took its name is there whole. The run's files are written off the frame loop's thread,
    /// and quitting waits for them.
    /// </summary>
    [Fact]
    public void A_kill_at_any_save_leaves_the_best_score_and_the_purse_both_paid_or_neither()
    {
        var dir = Directory.CreateTempSubdirectory("dd-gameover-kill").FullName;
        var prefs = Path.Combine(dir, AppPaths.PreferencesFileName);
        try
        {
            // Every rename slowed, so a game that quit without waiting for its run's file would be gone before it took its name.
            var (exit, renames, trace) = Run(dir, killAt: null, slowRenames: true);
            Assert.Equal(0, exit);
            Assert.True(renames >= 2, $"only {renames} saves");
            AssertPaidTogether(prefs, expectBest: true);
            var runs = Path.Combine(dir, DeepDive.Runs.RunFiles.FolderName);
            var run = Assert.Single(Directory.GetFiles(runs, "run-*" + DeepDive.Runs.RunFiles.Extension));
            Assert.Equal(File.ReadAllBytes(run), File.ReadAllBytes(Path.Combine(runs, DeepDive.Runs.RunFiles.BestName)));
            AssertRunFilesWhole(trace);
            // The frame loop's thread (the one that started the program) saves the preferences, never a run file.
            var main = Regex.Match(trace, @"^(\d+) +execve\(", RegexOptions.Multiline).Groups[1].Value;
            var renamers = Renamed(trace).Where(r => r.path.Contains("/runs/")).Select(r => r.thread).ToList();
            Assert.Equal(2, renamers.Count);
            Assert.DoesNotContain(main, renamers);
            Assert.Contains(Renamed(trace), r => r.thread == main);

            for (int kill = 1; kill <= renames; kill++)
            {
                foreach (var f in Directory.GetFileSystemEntries(dir))
                    if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f);
                var (killedExit, _, killedTrace) = Run(dir, killAt: kill);
                Assert.NotEqual(0, killedExit);
                AssertPaidTogether(prefs, expectBest: false);
                AssertRunFilesWhole(killedTrace);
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

    /// <summary>The renames that took effect: the thread that made each, and the name it gave.</summary>
    static IEnumerable<(string thread, string path)> Renamed(string trace) =>
        Regex.Matches(trace, @"^(\d+) +rename\w*\(.*""([^""]+)""[^""]*\) = 0(?: \(DELAYED\))?$", RegexOptions.Multiline)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value));

    /// <summary>Every run file that took its name reads as a whole run.</summary>
    static void AssertRunFilesWhole(string trace)
    {
        foreach (var (_, path) in Renamed(trace))
            if (path.EndsWith(DeepDive.Runs.RunFiles.Extension))
                Assert.NotNull(DeepDive.Runs.RunTape.Decode(File.ReadAllBytes(path), out _));
    }

    /// <summary>
    /// Kills the process as it enters its KILL_AT_RENAME-th rename, counted over all its threads (strace's own
    /// injection counts each thread apart, and the run files are renamed on a writer thread). Built without libc's
    /// headers, so a bare compiler does.
    /// </summary>
    const string RenameKiller = """
        typedef int (*rename_fn)(const char *, const char *);
        typedef int (*renameat_fn)(int, const char *, int, const char *);
        typedef int (*renameat2_fn)(int, const char *, int, const char *, unsigned);
        extern void *dlsym(void *, const char *);
        extern char *getenv(const char *);
        extern int atoi(const char *);
        extern int kill(int, int);
        extern int getpid(void);
        #define RTLD_NEXT ((void *)-1l)
        static int count;
        static void enter(void)
        {
            const char *at = getenv("KILL_AT_RENAME");
            if (__atomic_add_fetch(&count, 1, __ATOMIC_SEQ_CST) == (at ? atoi(at) : 0)) kill(getpid(), 9);
        }
        int rename(const char *a, const char *b) { enter(); return ((rename_fn)dlsym(RTLD_NEXT, "rename"))(a, b); }
        int renameat(int d, const char *a, int e, const char *b) { enter(); return ((renameat_fn)dlsym(RTLD_NEXT, "renameat"))(d, a, e, b); }
        int renameat2(int d, const char *a, int e, const char *b, unsigned f) { enter(); return ((renameat2_fn)dlsym(RTLD_NEXT, "renameat2"))(d, a, e, b, f); }
        """;

    static readonly Lazy<string> Killer = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("dd-rename-killer").FullName;
        File.WriteAllText(Path.Combine(dir, "killer.c"), RenameKiller);
        var cc = new System.Diagnostics.ProcessStartInfo("/usr/bin/cc") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-shared", "-fPIC", "-nostdlib", "-O2", "-o", Path.Combine(dir, "killer.so"), Path.Combine(dir, "killer.c")])
            cc.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(cc)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return Path.Combine(dir, "killer.so");
    });

    /// <summary>One autoplayed run to its game over; the number of saves it made (renames, the desktop settings' too) and strace's lines.</summary>
    static (int exit, int renames, string trace) Run(string dir, int? killAt, bool slowRenames = false)
    {
        var trace = Path.Combine(dir, "..", Path.GetFileName(dir) + ".strace");
        // Offline: the cache's downloads rename files too, at moments no run repeats.
        var args = new List<string> { "-f", "-qq", "-o", trace, "-e", "trace=execve,rename,renameat,renameat2" };
        if (killAt is int k) args.AddRange(["-E", "LD_PRELOAD=" + Killer.Value, "-E", $"KILL_AT_RENAME={k}"]);
        if (slowRenames) args.AddRange(["-e", "inject=rename,renameat,renameat2:delay_enter=300000"]);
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
        var lines = File.ReadAllText(trace);
        int renames = Regex.Matches(lines, @"rename\w*\(.*\) = 0").Count;
        File.Delete(trace);
        return (p.ExitCode, renames, lines);
    }
}
