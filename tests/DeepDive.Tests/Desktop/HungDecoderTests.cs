using DeepDive.Desktop;

namespace DeepDive.Tests.Desktop;

/// <summary>A decoder child that hangs (a hostile file, a broken ffprobe) never outlives the game, however the game ends.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HungDecoderTests
{
    [Theory]
    [InlineData(15)] // SIGTERM: the game quits as by its close button
    [InlineData(9)] // SIGKILL: the game gets no say; the kernel's death signal takes the child
    public void A_hung_decoder_dies_with_the_game(int signal)
    {
        var root = Directory.CreateTempSubdirectory("dd-hung").FullName;
        try
        {
            var bin = Path.Combine(root, "bin");
            var pids = Path.Combine(root, "pids");
            Directory.CreateDirectory(bin);
            Directory.CreateDirectory(pids);
            // The first ffprobe on PATH never answers: it notes its pid and sleeps.
            var probe = Path.Combine(bin, "ffprobe");
            File.WriteAllText(probe, $"#!/bin/sh\necho $$ > '{pids}'/$$\nexec sleep 300\n");
            File.SetUnixFileMode(probe, (UnixFileMode)0x1ED);
            var data = Path.Combine(root, "data");
            using var game = new GameProcess(["--headless", "--frames", "2000000000", "--data-dir", data],
                new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
            // The catalogue's first trailer is checked with it, and hangs there.
            Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(pids).Length > 0, TimeSpan.FromSeconds(60)), game.Stderr);
            Thread.Sleep(200);
            var hung = Directory.GetFiles(pids).Select(p => int.Parse(File.ReadAllText(p).Trim())).ToArray();
            Assert.All(hung, pid => Assert.True(Alive(pid), $"{pid} runs"));

            game.Signal(signal);
            int code = game.WaitForExit();
            if (signal == 15) Assert.Equal(ExitCodes.Ok, code);
            Assert.True(SpinWait.SpinUntil(() => !hung.Any(Alive), TimeSpan.FromSeconds(30)), "the hung ffprobe outlived the game");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Running, not a zombie waiting for a reaper.</summary>
    static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
