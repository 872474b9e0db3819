using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>Child-process commands for the store's process tests: what another copy of the game would do.</summary>
internal static class StoreChild
{
    public const string LockCommand = "lock";
    public const string SaveCommand = "save";
    public const string LogCommand = "log-lines";

    /// <summary>Appends <paramref name="count"/> long lines to a log (no rotation), as another copy of the game would.</summary>
    public static int LogLines(string path, string tag, int count)
    {
        using var sink = new DeepDive.Platform.Diagnostics.FileLogSink(path, maxBytes: 1L << 40);
        var padding = new string('x', 300);
        for (int i = 0; i < count; i++) sink.Write(DeepDive.Platform.Diagnostics.LogLevel.Info, tag + " " + i + " " + padding);
        return 0;
    }

    /// <summary>Takes the folder's lock, says how it went, and holds it until its input closes.</summary>
    public static int Lock(string folder)
    {
        var result = DataFolderLock.TryAcquire(folder, out var held, out _);
        Console.Out.WriteLine(result);
        Console.Out.Flush();
        using (held)
            while (held != null && Console.In.ReadLine() != null) { }
        return 0;
    }

    /// <summary>Opens the store, stores one integer and saves once; reports what it saw on stdout.</summary>
    public static int Save(string path, string key, int value)
    {
        var store = new FilePreferenceStore(path);
        Console.Out.WriteLine("unread=" + store.SomeProgressUnread);
        store.SetInt(key, value);
        Console.Out.WriteLine("saved=" + store.Save());
        return 0;
    }
}
