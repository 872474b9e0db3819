/*
 * Checks the static Prefs class: when its per-frame flush saves, how it waits after a failed save,
 * what Reset restores, and that a steady frame allocates nothing. Prefs and the Debug sinks are
 * static state, so both are reset before and after each test. Each FlushIfDirty call stands for
 * one frame, and tests either install their own store or use the one Reset leaves in place.
 */
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    public PrefsTests()
    {
        Prefs.Reset();
        Debug.ResetSinks();
    }

    public void Dispose()
    {
        Prefs.Reset();
        Debug.ResetSinks();
    }

    [Fact]
    public void FlushSavesOncePerDirtyFrame()
    {
        var store = new MemoryPreferenceStore();
        Prefs.Store = store;

        Prefs.FlushIfDirty();
        Assert.Equal(0, store.SaveCount);

        Prefs.SetInt("Money", 1);
        Prefs.SetInt("Money", 2);
        Prefs.SetString("PlayerLang", "SPANISH");
        // The first flush saves all three changes together; the next two find the store clean.
        for (int frame = 0; frame < 3; frame++) Prefs.FlushIfDirty();
        Assert.Equal(1, store.SaveCount);

        // Money is already 2, so this is no change and the save count stays at 1.
        Prefs.SetInt("Money", 2);
        Prefs.FlushIfDirty();
        Assert.Equal(1, store.SaveCount);

        Prefs.DeleteKey("Money");
        Prefs.FlushIfDirty();
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void AfterAFailedFlushItWaitsBeforeTryingAgainUnlessForced()
    {
        using var folder = new TempFolder();
        // A plain file sits where the store needs a folder, so saving fails until it is deleted.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.txt"));
        Prefs.Store = store;
        using var capture = Debug.Capture();

        Prefs.SetInt("Money", 5);
        Prefs.FlushIfDirty();
        File.Delete(blocker);
        // The obstacle is already gone, but these RetryFrames flushes must still be skipped; only
        // the one after them writes the file.
        for (int frame = 0; frame < Prefs.RetryFrames; frame++) Prefs.FlushIfDirty();
        Assert.False(File.Exists(store.Path));
        Prefs.FlushIfDirty();
        Assert.True(File.Exists(store.Path));
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);

        // Removes the file and the folder that the successful save made, so the plain file can
        // block the path again.
        File.Delete(store.Path);
        Directory.Delete(Path.GetDirectoryName(store.Path)!);
        File.WriteAllText(blocker, "");
        Prefs.SetInt("Money", 6);
        Prefs.FlushIfDirty();
        File.Delete(blocker);
        Prefs.FlushIfDirty(force: true);
        // A new store reads from disk, which proves that the forced flush wrote 6 without waiting.
        Assert.Equal(6, new FilePreferenceStore(store.Path).GetInt("Money"));
    }

    [Fact]
    public void ResetPutsAFreshMemoryStoreBack()
    {
        Prefs.SetInt("Money", 1);
        Prefs.Reset();
        Assert.IsType<MemoryPreferenceStore>(Prefs.Store);
        Assert.False(Prefs.HasKey("Money"));
    }

    [Fact]
    public void EveryFrameWorkAllocatesNothing()
    {
        Prefs.SetInt("Money", 10);
        Prefs.SetFloat("Volume", 0.5f);
        Prefs.SetString("PlayerLang", "ENGLISH");
        Prefs.FlushIfDirty();

        void Frame()
        {
            // Writes back the value just read, so the store stays clean and the flush has nothing
            // to save.
            Prefs.SetInt("Money", Prefs.GetInt("Money"));
            Prefs.SetString("PlayerLang", Prefs.GetString("PlayerLang"));
            _ = Prefs.HasKey("Quality") && Prefs.GetFloat("Volume") > 0f;
            Prefs.FlushIfDirty();
        }

        // One unmeasured frame lets first-call work, such as JIT compilation, happen before the
        // baseline is taken.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        // The counter covers this thread only, so work on other threads doesn't disturb the exact
        // comparison.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
