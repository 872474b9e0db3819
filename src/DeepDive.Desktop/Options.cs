/*
 * Turns the argument array into one Options object, or into null with a reason. Parse walks the
 * arguments once; each case takes its value through the local function Next, checks it and returns
 * at the first bad one. Names it does not know are offered to the online options and then to the
 * ad options. Rules that involve several options wait until the loop is over, so the order on the
 * command line does not matter to them. The start-up code reads the fields afterwards and also
 * rewrites some of them, such as frames, seed and online.offline.
 */
using System.Globalization;

namespace DeepDive.Desktop;

/// <summary>The command line, checked where it enters.</summary>
public sealed class Options
{
    /// <summary>
    /// Null means no limit. With a scenario the start-up code moves this number to the measured
    /// frame count and sets the field back to null; a plain benchmark without it gets the default
    /// count.
    /// </summary>
    public int? frames;
    public string? screenshot;
    public bool headless;
    public bool verbose;
    public string? dataDir;
    public bool benchmark;
    /// <summary>
    /// Also set by --autoplay-ads and --until-game-over, so true does not prove that --autoplay
    /// itself was given.
    /// </summary>
    public bool autoplay;
    public bool autoplayAds;
    public int width = 1280, height = 720;
    /// <summary>
    /// Tells a size that was asked for from the default one, even when both are 1280x720.
    /// </summary>
    public bool sizeGiven;
    public string? lang;
    public bool setupRig;
    /// <summary>
    /// Zero is a valid value and differs from null: it asks for a run that surfaces at once, while
    /// null asks for no such run.
    /// </summary>
    public float? untilGameOver;
    public int? seed;
    /// <summary>
    /// Only checked for being non-blank here; an unknown name is refused later, when the scenario
    /// is created.
    /// </summary>
    public string? scenario;
    /// <summary>A recorded run to play back: a file, or an http(s) address.</summary>
    public string? replay;
    /// <summary>The quality level the run starts at (0 low, 1 medium, 2 high), stored as choosing it in Settings would.</summary>
    public int? quality;
    public string? leaderboardName;
    public readonly OnlineOptions online = new();
    public readonly Ads.AdOptions ads = new();

    /// <summary>
    /// Being a constant, it needs the two usage texts joined at its end to be constants too.
    /// </summary>
    public const string Usage = """
        Usage: DeepDive.Desktop [options]
          --frames N          quit after N frames
          --screenshot PATH   write the last frame as a PNG
          --headless          no window: step the scene as fast as possible
          --verbose           every log line on the terminal too, the native libraries' as well
          --data-dir DIR      keep preferences in DIR instead of the user's data folder
          --benchmark         run a measured number of frames and print one JSON line
          --scenario NAME     with --benchmark: measure a fixed, seeded situation (title, dive, floor, menu,
                              shop, outfits, settings, revive, gameover, trailer, trailer-end, ad-wait,
                              network-ad);
                              --frames counts measured frames
          --autoplay          let the game play by itself
          --autoplay-ads      autoplay short runs and watch the double-coins video on every game over (the soak)
          --until-game-over S autoplay one run: dive S seconds, surface, and quit on the game-over screen
          --size WxH          window size (default 1280x720)
          --lang es|en        the language on a first start (instead of the system's)
          --quality low|medium|high  the render quality to start at, stored as the settings' choice is (a
                              scenario keeps it only for its run)
          --seed N            make the game's random numbers repeatable (benchmarks, screenshots)
          --name NAME         send this session's runs to the leaderboard as NAME, without asking (scripted runs)
          --setup-rig         build the limb rig on every character model, print what was made, and exit
          --replay FILE|URL   play a recorded run back (a file of runs/, or an http(s) address); with --headless,
                              replay it without a window and print its verified score and end as one JSON line
          --help              this text
        """ + "\n" + OnlineOptions.Usage + "\n" + Ads.AdOptions.Usage;

    /// <summary>Parses the arguments; on a bad one returns null with the reason.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value it returns, so the loop's own i++ then steps past it: for
            // "--frames 60" at 0 and 1, i goes to 1 here and to 2 in the loop. After the last
            // argument it returns null and leaves i alone. The value is taken as it stands,
            // leading dash included, which is what lets "--seed -5" through.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "-5" and "1,000" fail, as do a
                    // missing value and one too large for an int; 0 parses and is caught by the
                    // second test.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.frames = n; break;
                case "--screenshot":
                    o.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a path"; return null; }
                    if (ScreenshotProblem(o.screenshot) is { } badShot) { error = badShot; return null; }
                    break;
                case "--data-dir":
                    o.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder"; return null; }
                    // A folder that does not exist yet passes; whether it can be written is tested
                    // at start-up.
                    if (File.Exists(o.dataDir)) { error = $"--data-dir {o.dataDir} is a file, not a folder"; return null; }
                    break;
                case "--size":
                    var s = Next()?.Split('x');
                    // "1280x720" splits into two parts; "1280" gives one and a missing value gives
                    // null, and both fail the pattern. The numbers are parsed straight into the
                    // fields, so a refused size has already changed them, but that object is
                    // dropped with the null return.
                    if (s is not { Length: 2 } || !int.TryParse(s[0], out o.width) || !int.TryParse(s[1], out o.height)
                        || o.width < 320 || o.height < 180 || o.width > 7680 || o.height > 4320)
                    { error = "--size needs WxH, at least 320x180"; return null; }
                    o.sizeGiven = true;
                    break;
                case "--lang":
                    o.lang = Next();
                    if (o.lang is not ("es" or "en" or "ES" or "EN")) { error = "--lang needs es or en"; return null; }
                    o.lang = o.lang.ToLowerInvariant();
                    break;
                case "--setup-rig": o.setupRig = true; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    { error = "--seed needs a whole number"; return null; }
                    o.seed = seed;
                    break;
                case "--name":
                    o.leaderboardName = DeepDive.Site.Contract.SubmissionRules.NormaliseName(Next());
                    if (o.leaderboardName == null)
                    { error = "--name needs 3 to 16 letters, digits, spaces, - or _"; return null; }
                    break;
                case "--until-game-over":
                    // NaN needs the IsFinite test, because it compares false with both limits and
                    // would pass them. 0 and 3600 themselves are accepted.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) || !float.IsFinite(secs) || secs < 0f || secs > 3600f)
                    { error = "--until-game-over needs the seconds to dive before surfacing"; return null; }
                    o.untilGameOver = secs;
                    // The dive time is only handed to an autoplayer, so without this the option
                    // would do nothing.
                    o.autoplay = true;
                    break;
                case "--scenario":
                    o.scenario = Next();
                    if (string.IsNullOrWhiteSpace(o.scenario)) { error = "--scenario needs a name"; return null; }
                    // A scenario run needs the benchmark object: the window's ending test reads
                    // its done flag without a null check.
                    o.benchmark = true;
                    break;
                case "--quality":
                    // -1 stands for an unknown or missing word and is refused on the next line, so
                    // it never leaves Parse.
                    o.quality = Next() switch { "low" => 0, "medium" => 1, "high" => 2, _ => -1 };
                    if (o.quality < 0) { error = "--quality needs low, medium or high"; return null; }
                    break;
                case "--replay":
                    o.replay = Next();
                    if (ReplayProblem(o.replay) is { } badReplay) { error = badReplay; return null; }
                    break;
                case "--headless": o.headless = true; break;
                case "--verbose": o.verbose = true; break;
                case "--benchmark": o.benchmark = true; break;
                case "--autoplay": o.autoplay = true; break;
                case "--autoplay-ads": o.autoplay = o.autoplayAds = true; break;
                // Null with an empty reason means help was asked for: the caller prints the usage
                // and exits with success. Arguments after it are not looked at.
                case "--help": case "-h": error = ""; return null;
                default:
                    // Both parsers get Next itself, so a value they take moves this loop on too.
                    // "Unknown option" is set only when neither claims the name; a claimed option
                    // with a bad value keeps the parser's own reason, and the next line returns
                    // it.
                    if (!o.online.TryParse(a, Next, out error) && !o.ads.TryParse(a, Next, out error)) error = $"unknown option {a}";
                    if (error != null) return null;
                    break;
            }
        }
        error = o.online.Conflict();
        // The ad overlay's wait is measured while the network's ad is still loading: the built-in network is run slow
        // (a load takes twenty seconds), unless told otherwise.
        if (error == null && o.scenario == "ad-wait" && o.online is { offline: false, server: null, profile: null })
            o.online.profile = DeepDive.Server.Ads.AdNetworkSettings.SlowProfile;
        // Testing autoplay covers --until-game-over and --autoplay-ads as well, since both set it.
        // An earlier conflict keeps its own message.
        if (error == null && o.replay != null && (o.autoplay || o.scenario != null || o.benchmark || o.seed != null))
            error = "--replay plays the recorded run as it was: it takes no --autoplay, --until-game-over, --scenario, --benchmark or --seed";
        return error == null ? o : null;
    }

    /// <summary>A run file that is there, or an address the game may fetch (http and https only).</summary>
    static string? ReplayProblem(string? what)
    {
        if (string.IsNullOrWhiteSpace(what)) return "--replay needs a run file or an http(s) address";
        if (what.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(what, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
                return $"--replay {what}: only http and https addresses";
            return null;
        }
        // Tested before File.Exists, which is false for a folder too and would report it as
        // missing.
        if (Directory.Exists(what)) return $"--replay {what} is a folder; give a run file";
        if (!File.Exists(what)) return $"--replay {what}: no such file";
        return null;
    }

    /// <summary>Checked before the first frame, so a bad path is not found only after the whole run.</summary>
    static string? ScreenshotProblem(string path)
    {
        var full = Path.GetFullPath(path);
        // The typed path's ending counts as well, so "shots/" is called a folder even when no such
        // folder exists.
        if (Directory.Exists(full) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            return $"--screenshot {path} is a folder; give a file name ending in .png";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG pictures: {path} must end in .png";
        // The folder must already be there, as it is not created: "shots/a.png" run from /tmp
        // needs /tmp/shots.
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return $"--screenshot {path}: the folder {folder} does not exist";
        // Proven writable now, not found unwritable after the whole run.
        if (DeepDive.Platform.Storage.StoredFile.WritableProblem(folder) is { } problem)
            return $"--screenshot {path}: nothing can be written in {folder} ({problem})";
        return null;
    }
}
