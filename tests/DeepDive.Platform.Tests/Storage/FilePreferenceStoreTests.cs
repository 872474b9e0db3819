/*
 * Tests FilePreferenceStore, which keeps typed preferences in a tab-separated text file: a header,
 * a line per entry and an end line with the entry count. Most tests save through one instance and
 * read through a new one on the same path, since that shows what reached the disk. Damaged files
 * go through AssertSetAside, which checks the recovered entries, the renamed file and the log.
 * Each test has its own temporary folder, and the shared log sinks are reset before and after it.
 */
using System.Diagnostics;
using System.Text;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using Debug = DeepDive.Platform.Diagnostics.Debug;

namespace DeepDive.Platform.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The clock handed to the stores that Open makes, so that the name of a set-aside file is
    /// known beforehand; AsideSuffix spells the same moment and must change with it.
    /// </summary>
    private static readonly DateTime FixedNow = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private const string AsideSuffix = ".damaged-20240102T030405Z";

    private readonly TempFolder folder = new();
    private readonly string path;

    public FilePreferenceStoreTests()
    {
        Debug.ResetSinks();
        path = folder.File("prefs.txt");
    }

    public void Dispose()
    {
        Debug.ResetSinks();
        folder.Dispose();
    }

    /// <summary>
    /// Every call loads the file anew, so a second Open knows only what was saved.
    /// </summary>
    private FilePreferenceStore Open() => new(path, () => FixedNow);

    /// <summary>
    /// Texts that could upset a format built on lines and tabs: separators, escapes, control
    /// characters, lone surrogates, and strings that resemble the header or the end line.
    /// </summary>
    private static readonly string[] AwkwardTexts =
    {
        "", "plain", "line1\nline2", "\r\n", "tab\there", "quote \" and '", "a=b=c", "back\\slash", "\\n not a newline",
        "ñáéíóúü ¿¡ 中文 😀", "\uD800 lone high", "lone low \uDC00", "\0nul\u0001\u007f", "\u2028\u2029", "\uFEFFbom",
        "end\t3", "deepdive-prefs\t1", "  spaces  ", "#comment", "0x7FC00000",
    };

    private static readonly int[] EdgeInts = { int.MinValue, -1, 0, 1, int.MaxValue };

    private static readonly float[] EdgeFloats =
    {
        0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 0.1f, 1f / 3f, 16777217f, 1e-40f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.UInt32BitsToSingle(0x7FC0_1234),
    };

    [Fact]
    public void EveryTypeRoundTripsThroughTwoInstances()
    {
        var first = Open();
        for (int i = 0; i < AwkwardTexts.Length; i++)
        {
            // Each text is tried as a value and as a key; the prefix keeps this entry apart from
            // the integer stored under the bare text.
            first.SetString("s:" + AwkwardTexts[i], AwkwardTexts[i]);
            first.SetInt(AwkwardTexts[i], i);
        }
        for (int i = 0; i < EdgeInts.Length; i++) first.SetInt("int" + i, EdgeInts[i]);
        for (int i = 0; i < EdgeFloats.Length; i++) first.SetFloat("float" + i, EdgeFloats[i]);
        Assert.True(first.Save());

        using var capture = Debug.Capture();
        var second = Open();
        // A silent load that leaves nothing to save means the file was accepted as it stood.
        Assert.Empty(capture.Entries);
        Assert.False(second.IsDirty);
        for (int i = 0; i < AwkwardTexts.Length; i++)
        {
            Assert.Equal(AwkwardTexts[i], second.GetString("s:" + AwkwardTexts[i], "missing"));
            Assert.Equal(i, second.GetInt(AwkwardTexts[i], -99));
        }
        for (int i = 0; i < EdgeInts.Length; i++) Assert.Equal(EdgeInts[i], second.GetInt("int" + i, 12345));
        // Compared as bits, because -0f equals 0f and would hide a lost sign, and because one NaN
        // cannot be told from another by value.
        for (int i = 0; i < EdgeFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToUInt32Bits(EdgeFloats[i]), BitConverter.SingleToUInt32Bits(second.GetFloat("float" + i, 42f)));

        // Readable: plain text stays as it is in the file.
        Assert.Contains("string\ts:ñáéíóúü ¿¡ 中文 😀\tñáéíóúü ¿¡ 中文 😀\n", File.ReadAllText(path));
    }

    [Fact]
    public void DeletionsPersist()
    {
        var first = Open();
        first.SetInt("Keep", 1);
        first.SetInt("Drop", 2);
        first.DeleteKey("Drop");
        first.Save();
        var reopened = Open();
        Assert.True(reopened.HasKey("Keep"));
        Assert.False(reopened.HasKey("Drop"));

        var second = Open();
        second.DeleteAll();
        // Deleting counts as a change even though nothing was set, so the save below writes the
        // emptied file.
        Assert.True(second.IsDirty);
        second.Save();
        Assert.False(Open().HasKey("Keep"));
    }

    // Each damaged file, and the entries that must survive it ("" = none); the file is always kept aside as it was.
    public static TheoryData<string, byte[], string, bool> Damaged => new()
    {
        { "garbage", new byte[] { 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x9F, 0x80, 0x0A }, "", true },
        { "empty", Array.Empty<byte>(), "", true },
        { "another program's", Utf8("{\"Money\": 5}\n"), "", true },
        { "header only", Utf8("deepdive-prefs\t1\n"), "", true },
        { "an entry missing", Utf8("deepdive-prefs\t1\nint\tMoney\t5\nend\t2\n"), "Money=5", true },
        { "a later version", Utf8("deepdive-prefs\t2\nint\tMoney\t5\nend\t1\n"), "Money=5", false },
        { "a bad escape", Utf8("deepdive-prefs\t1\nint\tMoney\t5\nstring\tName\ta\\qb\nend\t2\n"), "Money=5", true },
        { "a repeated key", Utf8("deepdive-prefs\t1\nint\tMoney\t5\nint\tMoney\t6\nend\t2\n"), "Money=5", true },
        { "a bad number", Utf8("deepdive-prefs\t1\nint\tMoney\t5x\nstring\tPlayerLang\tes\nend\t2\n"), "PlayerLang=es", true },
        { "a value out of range", Utf8("deepdive-prefs\t1\nint\tMoney\t99999999999\nstring\tPlayerLang\tes\nend\t2\n"), "PlayerLang=es", true },
        { "no final newline", Utf8("deepdive-prefs\t1\nint\tMoney\t5\nstring\tPlayerLang\tes\nend\t2"), "Money=5 PlayerLang=es", false },
        { "CRLF line ends", Utf8("deepdive-prefs\t1\r\nint\tMoney\t5\r\nstring\tPlayerLang\tes\r\nend\t2\r\n"), "Money=5 PlayerLang=es", false },
        { "a byte-order mark", Utf8("\uFEFFdeepdive-prefs\t1\nint\tMoney\t5\nstring\tPlayerLang\tes\nend\t2\n"), "Money=5 PlayerLang=es", false },
        { "one line not UTF-8", [.. Utf8("deepdive-prefs\t1\nint\tMoney\t5\nstring\tName\t"), 0xC3, 0x28, .. Utf8("\nstring\tPlayerLang\tes\nend\t3\n")], "Money=5 PlayerLang=es", true },
        { "a sign we never write", Utf8("deepdive-prefs\t1\nint\tMoney\t+5\nend\t1\n"), "Money=5", false },
        { "no header", Utf8("int\tMoney\t5\nend\t1\n"), "Money=5", false },
    };

    /// <summary>
    /// The third value lists the entries that must be recovered, and the last says whether
    /// SomeProgressUnread must be set. A file can be set aside with nothing lost, as with CRLF line
    /// ends, while an end count of 2 after a single entry means that something is missing. Of a
    /// repeated key the first value stays, 5 and not 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFileKeepsEveryEntryThatReadsAndIsMovedAsideAsItWas(string what, byte[] bytes, string survivors, bool lost)
    {
        var store = AssertSetAside(bytes, Entries(survivors));
        Assert.True(lost == store.SomeProgressUnread, what);
    }

    [Fact]
    public void FileCutShortAtAnyByteKeepsTheWholeLinesBeforeTheCut()
    {
        var good = Open();
        good.SetInt("Money", -150);
        good.SetFloat("Volume", 0.75f);
        good.SetString("PlayerLang", "ENGLISH\nline");
        good.Save();
        var whole = File.ReadAllBytes(path);
        var text = Encoding.UTF8.GetString(whole);

        // Stops one byte short of the full length, because the complete file is not damaged and
        // would not be set aside.
        for (int length = 0; length < whole.Length; length++)
        {
            var expected = new Dictionary<string, string>();
            var kept = text[..length];
            // An entry counts only with its newline: a cut after -15 would otherwise pass for a
            // different, complete number.
            if (kept.Contains("int\tMoney\t-150\n")) expected["Money"] = "-150";
            if (kept.Contains("string\tPlayerLang\tENGLISH\\nline\n")) expected["PlayerLang"] = "ENGLISH\nline";
            if (kept.Contains("float\tVolume\t0.75\n")) expected["Volume"] = "0.75";
            var store = AssertSetAside(whole[..length], expected);
            // Without its whole end line nobody can tell that nothing is missing.
            Assert.Equal(!kept.EndsWith("end\t3"), store.SomeProgressUnread);
            // The set-aside file is still there, and with the clock fixed the next round needs its
            // name to be free.
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
        }
    }

    /// <summary>
    /// Turns "Money=5 PlayerLang=es" into two pairs; a value written this way can hold neither a
    /// space nor an equals sign.
    /// </summary>
    private static Dictionary<string, string> Entries(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToDictionary(p => p[0], p => p[1]);

    // The fixtures' keys each have one type: Money an integer, Volume a float, the rest texts.
    private static string Shown(IPreferenceStore store, string key) => key switch
    {
        "Money" => store.GetInt(key, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Volume" => store.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => store.GetString(key, "(missing)"),
    };

    /// <summary>
    /// Writes the bytes as the preference file, opens it and checks that the survivors read back,
    /// that the file was moved aside byte for byte and that a single error was logged. It then
    /// saves and reopens, to prove that the recovered entries last. The saved file is deleted at
    /// the end but the set-aside one stays, and the first store is returned for further checks.
    /// </summary>
    private FilePreferenceStore AssertSetAside(byte[] bytes, Dictionary<string, string> survivors)
    {
        File.WriteAllBytes(path, bytes);
        using var capture = Debug.Capture();

        var store = Open();

        foreach (var (key, value) in survivors) Assert.Equal(value, Shown(store, key));
        // These are the keys the damaged fixtures use, so an entry that should have been rejected
        // is noticed if it was read after all.
        foreach (var key in new[] { "Money", "PlayerLang", "Volume", "Name" })
            if (!survivors.ContainsKey(key)) Assert.False(store.HasKey(key), key);
        // What was recovered is written back at the next flush; nothing recovered, nothing to write.
        Assert.Equal(survivors.Count > 0, store.IsDirty);
        // Opening moves the damaged file away without writing a new one; that comes with the save
        // below.
        Assert.False(File.Exists(path));
        Assert.Equal(bytes, File.ReadAllBytes(path + AsideSuffix));
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("Preferences file " + path + " could not be read whole (", entry.Message);

        // Gives the store something to write even when nothing was recovered.
        store.SetInt("Other", 7);
        Assert.True(store.Save());
        // Drops the error already checked, so that only what reopening logs is seen next.
        capture.Clear();
        var reopened = Open();
        Assert.Empty(capture.Entries);
        Assert.Equal(7, reopened.GetInt("Other"));
        foreach (var (key, value) in survivors) Assert.Equal(value, Shown(reopened, key));
        File.Delete(path);
        return store;
    }

    [Theory]
    [InlineData("float\tMoney\t5.5", "Preference Money holds a float (5.5), not an integer; read as 0.")]
    [InlineData("string\tMoney\t12", "Preference Money holds a text (\"12\"), not an integer; read as 0.")]
    [InlineData("string\tMoney\tline\\nbreak", "Preference Money holds a text (\"line\\nbreak\"), not an integer; read as 0.")]
    public void AValueOfTheWrongTypeIsLoggedOnceWithItsValueAndTheOtherEntriesStay(string entry, string logged)
    {
        // Header, lines and end count are all in order here; the only trouble is that Money is not
        // stored as an integer.
        File.WriteAllText(path, "deepdive-prefs\t1\n" + entry + "\nint\tPlayerLang\t0\nend\t2\n");
        using var capture = Debug.Capture();
        var store = Open();

        Assert.Equal(0, store.GetInt("Money", 0));
        // The second read must give the same result without a second warning.
        Assert.Equal(0, store.GetInt("Money", 0));
        Assert.Equal(0, store.GetInt("PlayerLang", 1));
        var line = Assert.Single(capture.Entries);
        Assert.Equal((LogLevel.Warning, logged), (line.Level, line.Message));
        // A wrong type is not damage, so the file stays in place and there is nothing to rewrite.
        Assert.True(File.Exists(path));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        // Occupies the name the fixed clock leads to, which forces the store to add -1. Neither
        // text has a header or an entry, so the newer one counts as damaged.
        File.WriteAllBytes(path + AsideSuffix, Utf8("older"));
        File.WriteAllBytes(path, Utf8("newer"));
        Open();
        Assert.Equal("older", File.ReadAllText(path + AsideSuffix));
        Assert.Equal("newer", File.ReadAllText(path + AsideSuffix + "-1"));
    }

    [Fact]
    public void LeftoverTempsFromKilledSavesAreIgnoredAndRemovedButNothingElse()
    {
        var good = Open();
        good.SetInt("Money", 9);
        good.Save();
        // Ours: the fixed name of older versions and the per-write names.
        string[] stale = { path + ".tmp", path + ".tmp-4242-1", path + ".tmp-1-99" };
        // Each leftover holds Money as 10, so a store that read one of them would not return the 9
        // saved above.
        foreach (var t in stale) File.WriteAllText(t, "deepdive-prefs\t1\nint\tMoney\t10");
        // Not ours, or not a plain file: left alone.
        string[] foreign = { path + ".tmp-notes", path + ".tmp-12-", folder.File("other.txt.tmp-1-1") };
        // These names miss the pattern narrowly: letters in place of numbers, a missing last
        // number, and another file's name in front.
        foreach (var t in foreign) File.WriteAllText(t, "keep");
        // The name matches the pattern, but a folder must be left alone.
        Directory.CreateDirectory(path + ".tmp-7-7");

        using var capture = Debug.Capture();
        var store = Open();

        Assert.Equal(9, store.GetInt("Money"));
        foreach (var t in stale) Assert.False(File.Exists(t), t);
        foreach (var t in foreign) Assert.True(File.Exists(t), t);
        Assert.True(Directory.Exists(path + ".tmp-7-7"));
        Assert.Empty(capture.Entries);
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.txt.damaged*"));
    }

    [Fact]
    public void EachSaveWritesItsOwnTemporaryAndLeavesNoneBehind()
    {
        var store = Open();
        // Whatever stands under a likely temporary name (another writer's file, a folder) is never opened nor removed.
        for (int n = 0; n < 40; n++) Directory.CreateDirectory(path + ".tmp-" + Environment.ProcessId + "-" + n);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Money", i);
            Assert.True(store.Save());
        }
        Assert.Equal(4, Open().GetInt("Money"));
        // GetFiles does not return folders, so the forty made above are left out here and counted
        // on the next line.
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.txt.tmp*"));
        Assert.Equal(40, Directory.GetDirectories(folder.Path, "prefs.txt.tmp*").Length);
    }

    [Fact]
    public void FailedSaveReportsFalseLogsOnceAndKeepsTheChange()
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The parent of this path is a plain file, so no save can succeed until that file is
        // deleted.
        var store = new FilePreferenceStore(System.IO.Path.Combine(blocker, "prefs.txt"));
        store.SetInt("Money", 3);
        using var capture = Debug.Capture();

        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        // Two saves failed, yet only one error may be logged.
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);

        File.Delete(blocker);
        // The same store still holds the change, and it has to create the missing folder itself
        // now that the blocking file is gone.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(3, new FilePreferenceStore(store.Path).GetInt("Money"));
    }

    /// <summary>
    /// Kills a child process that keeps saving to the file, then checks that the file loads without
    /// complaint. Text and Half are both worked out from Round, so a file mixing two saves would
    /// not match. Each child must also get past the round found after the previous kill.
    /// </summary>
    [Fact]
    public void KilledWhileSavingTheFileAlwaysLoadsWhole()
    {
        // The fixed seed repeats the same waits on each run, though where in a save the kill lands
        // still depends on timing.
        var rng = new Random(1234);
        int lastRound = 0;
        for (int kill = 0; kill < 6; kill++)
        {
            using (var child = StartSaveLoop())
            {
                // Blocks until the child prints its ready line, so the random wait starts there
                // and not at process start.
                Assert.Equal(SaveLoop.ReadyLine, child.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(0, 40));
                child.Kill();
                // Kill only requests the end; the file is opened once the child has really gone.
                child.WaitForExit();
            }

            using var capture = Debug.Capture();
            var store = Open();
            Assert.Empty(capture.Entries);
            int round = store.GetInt("Round");
            Assert.True(round > lastRound, $"round {round} after {lastRound}");
            Assert.Equal(SaveLoop.Payload(round), store.GetString("Text"));
            Assert.Equal(round * 0.5f, store.GetFloat("Half"));
            lastRound = round;
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Runs this test assembly as a program through dotnet exec, passing the save-loop command and
    /// the file's path. DOTNET_HOST_PATH is used when it names an existing file; otherwise dotnet
    /// is left to the system to find. The caller must dispose of the process.
    /// </summary>
    private Process StartSaveLoop()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments go in one by one, so a path with spaces stays a single argument without
        // quoting.
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        info.ArgumentList.Add(SaveLoop.Command);
        info.ArgumentList.Add(path);
        return Process.Start(info)!;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
