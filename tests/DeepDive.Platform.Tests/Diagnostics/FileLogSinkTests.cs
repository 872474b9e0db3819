/*
 * Tests the file log sink against real files: two processes writing at once, a symbolic link in
 * the log's place, rotation at a size limit, odd text, and recovery after failures. A test writes
 * through a sink, usually closes it, then reads the file back and checks its lines against one
 * pattern. The recovery tests pass in a clock they move by hand, so the pause before a retry takes
 * no real time. StartChild runs this test assembly as a separate program for the two-process case.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Tests.Storage;

namespace DeepDive.Platform.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// The shape of one whole line: UTC time with milliseconds, level, then text without a line
    /// feed. A torn or merged line breaks it at the start.
    /// </summary>
    private static readonly Regex Line = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(Info|Warning|Error)\] [^\n]*$");
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Two_processes_appending_to_one_log_never_mix_their_lines()
    {
        var path = folder.File("deepdive.log");
        const int count = 3000;
        // ToArray starts both children before the first wait. Left lazy, the query would start the
        // second only after the first had ended, and nothing would overlap.
        var children = new[] { "A", "B" }.Select(tag => StartChild(StoreChild.LogCommand, path, tag, count.ToString())).ToArray();
        foreach (var c in children)
        {
            c.WaitForExit();
            Assert.Equal(0, c.ExitCode);
        }

        var lines = File.ReadAllText(path).Split('\n');
        // The file ends with a line feed, so the split leaves one empty last piece, which the next
        // check skips.
        Assert.Equal("", lines[^1]);
        foreach (var l in lines[..^1]) Assert.Matches(@"^[^ ]+ \[Info\] [AB] \d+ x{300}$", l);
        // Only the current file is read, so the count also relies on some 6000 lines of about 340
        // bytes, near 2 MB, staying below the sink's default size limit.
        foreach (var tag in new[] { "A", "B" }) Assert.Equal(count, lines.Count(l => l.Contains("] " + tag + " ")));
    }

    [Fact]
    public void A_link_planted_in_the_log_s_place_is_never_followed()
    {
        var path = folder.File("deepdive.log");
        var victim = folder.File("victim.txt");
        File.WriteAllText(victim, "precious\n");
        File.CreateSymbolicLink(path, victim);
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "would land in the victim");
            // The sink gives up and keeps a reason, rather than throwing or writing through the
            // link.
            Assert.False(sink.IsWriting);
            Assert.Contains("link", sink.problem);
        }
        Assert.Equal("precious\n", File.ReadAllText(victim));
    }

    [Fact]
    public void The_log_is_capped_and_rotated_keeping_the_newest_lines()
    {
        var path = folder.File("deepdive.log");
        // 200 lines of about 40 bytes come to roughly 8 KB against a limit of 4096, so at least
        // one rotation takes place.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
            for (int i = 0; i < 200; i++) sink.Write(LogLevel.Info, "line " + i);

        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        var newest = File.ReadAllLines(path);
        Assert.EndsWith("line 199", newest[^1]);
        // Both files must hold only whole lines, so a rotation may fall between lines but not
        // inside one.
        Assert.All(newest.Concat(File.ReadAllLines(path + ".1")), l => Assert.Matches(Line, l));
        // A start finds the full file from last time and rotates it first.
        File.WriteAllText(path, new string('x', 5000) + "\n");
        // The 5001 bytes found at the start exceed the limit and are moved away before the write,
        // leaving 'fresh' as the only line.
        using (var sink = new FileLogSink(path, maxBytes: 4096)) sink.Write(LogLevel.Info, "fresh");
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void Lines_of_any_length_and_script_are_written_whole_and_a_repeated_line_allocates_nothing()
    {
        var path = folder.File("deepdive.log");
        string[] messages = ["short", new string('x', 5000), "Conexión: ñandú, 深海, 🐟", "short again"];
        using (var sink = new FileLogSink(path))
        {
            // The first round lets the sink grow whatever it keeps for the longest text; only the
            // writes after it must allocate nothing.
            foreach (var m in messages) sink.Write(LogLevel.Error, m);
            // Counts this thread only, so tests running in parallel do not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, messages[i % messages.Length]);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(104, lines.Length);
        Assert.All(lines, l => Assert.Matches(Line, l));
        for (int i = 0; i < messages.Length; i++) Assert.EndsWith(" [Error] " + messages[i], lines[i]);
    }

    [Fact]
    public void A_value_with_line_breaks_cannot_forge_a_line()
    {
        var path = folder.File("deepdive.log");
        using (var sink = new FileLogSink(path))
            sink.Write(LogLevel.Warning, "Preference name\n2024-01-01T00:00:00.000Z [Error] forged\r\u2028x\u001b[31m");
        // ReadAllLines also splits at a lone carriage return, so a single line proves that neither
        // kind of break got through.
        var only = Assert.Single(File.ReadAllLines(path));
        Assert.Matches(Line, only);
        Assert.EndsWith("[Warning] Preference name\\n2024-01-01T00:00:00.000Z [Error] forged\\r\\u2028x\\u001B[31m", only);
    }

    [Fact]
    public void After_a_failure_the_log_comes_back_once_it_can_be_written_again()
    {
        // The sink's clock reads this variable at each call, so adding to it moves time forward
        // for the sink.
        var now = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var blocker = folder.File("state");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "deepdive.log");
        using var sink = new FileLogSink(path, () => now);
        sink.Write(LogLevel.Info, "dropped");
        Assert.False(sink.IsWriting);

        File.Delete(blocker);
        // The path is free again, but the pause is not over, so this line is dropped; that is why
        // the file holds only 'back'.
        sink.Write(LogLevel.Info, "still resting");
        // Exactly RetryAfter is enough, as the next write must already succeed.
        now += FileLogSink.RetryAfter;
        sink.Write(LogLevel.Info, "back");
        Assert.True(sink.IsWriting);
        Assert.EndsWith("[Info] back", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_failed_write_is_tried_again_later_and_a_full_disk_never_throws()
    {
        var now = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // /dev/full fails every write with "no space left", like a full disk.
        using var sink = new FileLogSink("/dev/full", () => now);
        sink.Write(LogLevel.Info, "first");
        Assert.False(sink.IsWriting);
        // Past the pause, the second write is a real new attempt, which fails again without
        // throwing.
        now += FileLogSink.RetryAfter;
        sink.Write(LogLevel.Info, "second");
        Assert.False(sink.IsWriting);
    }

    private static Process StartChild(params string[] args)
    {
        // The dotnet command line sets this variable to its own host, so the child uses the same
        // one; otherwise dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true };
        // With exec, the host runs the test assembly's own entry point. ArgumentList passes each
        // argument whole, so a path with spaces needs no quotes.
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
