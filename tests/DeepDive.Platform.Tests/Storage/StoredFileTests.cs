using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>The stored file's limits and its failure reports: what a damaged or hostile file, or a disk that fails now and then, gets.</summary>
public sealed class StoredFileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The cap counts bytes read: at the cap a file reads whole, one byte more is refused; past the first 64 KiB the
    // buffer grows, and the same holds.
    [Theory]
    [InlineData(100, 0)]
    [InlineData(100, 99)]
    [InlineData(100, 100)]
    [InlineData(100, 101)]
    [InlineData(200_000, 70_000)]
    [InlineData(200_000, 200_000)]
    [InlineData(200_000, 200_001)]
    [InlineData(65_536, 65_537)]
    public void A_file_reads_whole_up_to_its_cap_and_is_refused_past_it(int cap, int size)
    {
        var path = folder.File("data");
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var read = StoredFile.Read(path, cap);
        if (size <= cap)
        {
            Assert.Equal(StoredFileStatus.Read, read.Status);
            Assert.Equal(bytes, read.Bytes);
        }
        else
        {
            Assert.Equal(StoredFileStatus.TooLarge, read.Status);
            Assert.Empty(read.Bytes);
        }
    }

    [Fact]
    public void A_failure_after_a_recovery_is_reported_again()
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.txt"));
        store.SetInt("Money", 3);
        using var capture = Debug.Capture();

        Assert.False(store.Save());
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Contains(capture.Entries, e => e.Message.EndsWith("again.", StringComparison.Ordinal));

        // The folder goes again: a new run of failures gets its own line.
        Directory.Delete(blocker, true);
        File.WriteAllText(blocker, "blocking once more");
        store.SetInt("Money", 4);
        Assert.False(store.Save());
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
