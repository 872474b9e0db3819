using System.Diagnostics;
using System.Text;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using Debug = DeepDive.Platform.Diagnostics.Debug;

namespace DeepDive.Platform.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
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

    private FilePreferenceStore Open() => new(path, () => FixedNow);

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
            first.SetString("s:" + AwkwardTexts[i], AwkwardTexts[i]);
            first.SetInt(AwkwardTexts[i], i);
        }
        for (int i = 0; i < EdgeInts.Length; i++) first.SetInt("int" + i, EdgeInts[i]);
        for (int i = 0; i < EdgeFloats.Length; i++) first.SetFloat("float" + i, EdgeFloats[i]);
        Assert.True(first.Save());

        using var capture = Debug.Capture();
        var second = Open();
        Assert.Empty(capture.Entries);
        Assert.False(second.IsDirty);
        for (int i = 0; i < AwkwardTexts.Length; i++)
        {
            Assert.Equal(AwkwardTexts[i], second.GetString("s:" + AwkwardTexts[i], "missing"));
            Assert.Equal(i, second.GetInt(AwkwardTexts[i], -99));
        }
        for (int i = 0; i < EdgeInts.Length; i++) Assert.Equal(EdgeInts[i], second.GetInt("int" + i, 12345));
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
        Assert.True(second.IsDirty);
        second.Save();
        Assert.False(Open().HasKey("Keep"));
    }

    public enum Damage { Garbage, Empty, NotOurs, HeaderOnly, CountMismatch, UnknownVersion, BadEscape, RepeatedKey, BadNumber }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.NotOurs)]
    [InlineData(Damage.HeaderOnly)]
    [InlineData(Damage.CountMismatch)]
    [InlineData(Damage.UnknownVersion)]
    [InlineData(Damage.BadEscape)]
    [InlineData(Damage.RepeatedKey)]
    [InlineData(Damage.BadNumber)]
    public void DamagedFileIsMovedAsideLoggedAndTheGameGoesOn(Damage damage)
    {
        byte[] bytes = damage switch
        {
            Damage.Garbage => new byte[] { 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x9F, 0x80, 0x0A },
            Damage.Empty => Array.Empty<byte>(),
            Damage.NotOurs => Utf8("{\"Money\": 5}\n"),
            Damage.HeaderOnly => Utf8("deepdive-prefs\t1\n"),
            Damage.CountMismatch => Utf8("deepdive-prefs\t1\nint\tMoney\t5\nend\t2\n"),
            Damage.UnknownVersion => Utf8("deepdive-prefs\t2\nend\t0\n"),
            Damage.BadEscape => Utf8("deepdive-prefs\t1\nstring\tName\ta\\qb\nend\t1\n"),
            Damage.RepeatedKey => Utf8("deepdive-prefs\t1\nint\tMoney\t5\nint\tMoney\t6\nend\t2\n"),
            _ => Utf8("deepdive-prefs\t1\nint\tMoney\t5x\nend\t1\n"),
        };
        AssertSetAside(bytes);
    }

    [Fact]
    public void FileCutShortAtAnyByteIsNoticed()
    {
        var good = Open();
        good.SetInt("Money", -150);
        good.SetFloat("Volume", 0.75f);
        good.SetString("PlayerLang", "ENGLISH\nline");
        good.Save();
        var whole = File.ReadAllBytes(path);

        for (int length = 0; length < whole.Length; length++)
        {
            AssertSetAside(whole[..length]);
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
        }
    }

    private void AssertSetAside(byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        using var capture = Debug.Capture();

        var store = Open();

        Assert.False(store.HasKey("Money"));
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(path));
        Assert.Equal(bytes, File.ReadAllBytes(path + AsideSuffix));
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("Preferences file " + path + " could not be read (", entry.Message);

        store.SetInt("Money", 7);
        Assert.True(store.Save());
        Assert.Equal(7, Open().GetInt("Money"));
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllBytes(path + AsideSuffix, Utf8("older"));
        File.WriteAllBytes(path, Utf8("newer"));
        Open();
        Assert.Equal("older", File.ReadAllText(path + AsideSuffix));
        Assert.Equal("newer", File.ReadAllText(path + AsideSuffix + "-1"));
    }

    [Fact]
    public void LeftoverTempFromAKilledSaveIsIgnoredAndRemoved()
    {
        var good = Open();
        good.SetInt("Money", 9);
        good.Save();
        File.WriteAllText(good.TempPath, "deepdive-prefs\t1\nint\tMoney\t10");

        using var capture = Debug.Capture();
        var store = Open();

        Assert.Equal(9, store.GetInt("Money"));
        Assert.False(File.Exists(store.TempPath));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void FailedSaveReportsFalseLogsOnceAndKeepsTheChange()
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FilePreferenceStore(System.IO.Path.Combine(blocker, "prefs.txt"));
        store.SetInt("Money", 3);
        using var capture = Debug.Capture();

        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);

        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(3, new FilePreferenceStore(store.Path).GetInt("Money"));
    }

    [Fact]
    public void KilledWhileSavingTheFileAlwaysLoadsWhole()
    {
        var rng = new Random(1234);
        int lastRound = 0;
        for (int kill = 0; kill < 6; kill++)
        {
            using (var child = StartSaveLoop())
            {
                Assert.Equal(SaveLoop.ReadyLine, child.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(0, 40));
                child.Kill();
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
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        info.ArgumentList.Add(SaveLoop.Command);
        info.ArgumentList.Add(path);
        return Process.Start(info)!;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
