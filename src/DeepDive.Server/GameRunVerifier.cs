using System.Reflection;
using System.Runtime.Loader;
using DeepDive.Leaderboard;

namespace DeepDive.Server;

/// <summary>
/// Replays runs in the game's own library, each checker in a load context of its own: the game keeps its state
/// in statics, so every context is a separate copy of the game (its statics, its scene), and several checkers
/// replay at once in one process, the game's own process too (the built-in server) without touching its game.
/// No window and no raylib: the library steps its scene headless.
/// </summary>
public sealed class GameRunVerifier : IRunVerifier
{
    /// <summary>The game's assemblies, loaded again in each context; everything else (the runtime) is shared.</summary>
    static readonly string[] GameAssemblies = ["DeepDive", "DeepDive.Platform"];

    delegate object VerifyRun(ReadOnlySpan<byte> run);

    readonly VerifyRun verify;
    readonly Func<object, RunCheck> read;

    GameRunVerifier(VerifyRun verify, Func<object, RunCheck> read)
    {
        this.verify = verify;
        this.read = read;
    }

    /// <summary>The folder holding the game's assemblies: the server's own (it references the game library).</summary>
    public static string GameFolder => AppContext.BaseDirectory;

    /// <summary>A checker with a copy of the game of its own; its pictures and sounds are made here, once.</summary>
    public static GameRunVerifier Create(string? folder = null)
    {
        var context = new GameContext(folder ?? GameFolder);
        var game = context.LoadFromAssemblyName(new AssemblyName("DeepDive"));
        var verifier = game.GetType("DeepDive.Runs.RunVerifier", throwOnError: true)!;
        verifier.GetMethod("Warm", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)!.Invoke(null, null);
        var verify = verifier.GetMethod("Verify", BindingFlags.Public | BindingFlags.Static, [typeof(ReadOnlySpan<byte>)])!.CreateDelegate<VerifyRun>();

        // The verdict is the other copy's type: read by name, once per run (a replay costs far more).
        var verdict = game.GetType("DeepDive.Runs.RunVerdict", throwOnError: true)!;
        var refusalName = game.GetType("DeepDive.Runs.RunRefusals", throwOnError: true)!.GetMethod("Name")!;
        var endName = game.GetType("DeepDive.Runs.RunEndReasons", throwOnError: true)!.GetMethod("Name")!;
        object Get(object v, string name) => verdict.GetProperty(name)!.GetValue(v)!;
        RunCheck Read(object v)
        {
            string build = (string)Get(v, "build");
            if (!(bool)Get(v, "accepted"))
                return new RunCheck($"{refusalName.Invoke(null, [Get(v, "refusal")])}: {Get(v, "reason")}", 0, "", build,
                    TimeSpan.FromSeconds((double)Get(v, "gameSeconds")));
            return new RunCheck(null, (int)Get(v, "score"), (string)endName.Invoke(null, [Get(v, "end")])!, build,
                TimeSpan.FromSeconds((double)Get(v, "gameSeconds")));
        }
        return new GameRunVerifier(verify, Read);
    }

    /// <summary>
    /// A checker that makes its copy of the game at its first run, not at the server's start: the built-in server
    /// runs inside the game's process, where a copy made at start would paint the whole art a second time and hold
    /// its load context for a player who may never post a run.
    /// </summary>
    public static IRunVerifier OnFirstRun(string? folder = null) => new OnDemand(() => Create(folder));

    public RunCheck Check(byte[] run)
    {
        object verdict;
        try
        {
            verdict = verify(run);
        }
        catch (Exception e)
        {
            return RunCheck.Refused($"the run could not be replayed ({e.GetType().Name})");
        }
        return read(verdict);
    }

    sealed class OnDemand(Func<GameRunVerifier> create) : IRunVerifier
    {
        readonly Lock gate = new();
        GameRunVerifier? made;

        public RunCheck Check(byte[] run)
        {
            GameRunVerifier verifier;
            lock (gate)
            {
                if (made == null)
                {
                    made = create();
                    // The copy's pictures and sounds were made and let go just now: their scratch (about 45 MB) is given
                    // back once, here, instead of staying resident in a process whose frames allocate nothing to collect it.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                verifier = made;
            }
            return verifier.Check(run);
        }
    }

    sealed class GameContext(string folder) : AssemblyLoadContext("deepdive-run-checker", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (Array.IndexOf(GameAssemblies, name.Name) < 0) return null;
            string path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
