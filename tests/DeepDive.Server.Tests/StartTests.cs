/*
 * Starts the content server in two ways: inside the test process, and as a child dotnet process
 * running the same assembly. The in-process tests look at port choice, loopback binding, refused
 * options and the links in the catalogue. The child-process tests go by what a shell would see:
 * the printed address, the exit code and the usage text. Servers are asked for port 0 or left to
 * the default options, and the tests then read the real address back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace DeepDive.Server.Tests;

public class StartTests
{
    [Fact]
    public async Task ServersOnPortZeroGetTheirOwnLoopbackPorts()
    {
        // Neither "nested" nor "board" exists yet, so finding the folder later proves that the
        // start made the whole path.
        var data = Path.Combine(Directory.CreateTempSubdirectory("maker-data-").FullName, "nested", "board");
        await using var a = await TestServers.StartAsync(dataDir: data);
        await using var b = await TestServers.StartAsync(ServerProfiles.Probe503);
        Assert.True(Directory.Exists(data));
        Assert.NotEqual(a.BaseAddress.Port, b.BaseAddress.Port);
        foreach (var s in new[] { a, b })
        {
            Assert.Equal("127.0.0.1", s.BaseAddress.Host);
            Assert.EndsWith("/", s.BaseAddress.ToString());
        }
        using var http = TestServers.Client(a.BaseAddress);
        using var probe = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/"));
        Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
        // Not reachable from another address of this machine.
        var others = NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address);
        // The port is the one the server listens on, so a connection through another address fails
        // only because the listener is bound to loopback.
        foreach (var address in others.Where(ip => !IPAddress.IsLoopback(ip) && ip.AddressFamily == AddressFamily.InterNetwork))
        {
            using var tcp = new TcpClient();
            await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(address, a.BaseAddress.Port));
        }
    }

    [Fact]
    public async Task BadOptionsFailAtStartAndABusyPortIsReported()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => TestServers.StartAsync("no-such-profile"));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => TestServers.StartAsync(contentRoot: "/nonexistent/maker-content"));
        await Assert.ThrowsAsync<ArgumentException>(() => MakerServer.StartAsync(new MakerServerOptions { PublicAddress = new Uri("file:///tmp/") }));
        await using var first = await TestServers.StartAsync();
        // The first server still holds its port here, as it is disposed at the end of the test.
        await Assert.ThrowsAnyAsync<IOException>(() => MakerServer.StartAsync(new MakerServerOptions { Port = first.BaseAddress.Port }));
        // A name in another case comes back as the constant itself.
        Assert.Equal(ServerProfiles.NoConfig, ServerProfiles.Resolve("No-Config"));
    }

    [Fact]
    public async Task APublicAddressIsWhatTheCatalogueLinksTo()
    {
        await using var server = await MakerServer.StartAsync(new MakerServerOptions { PublicAddress = new Uri("https://games.example.org/") });
        using var http = TestServers.Client(server.BaseAddress);
        var csv = await http.GetStringAsync("/Data/AdData.csv");
        Assert.All(Catalogue.Trailers(csv), r => Assert.StartsWith("https://games.example.org/Media/", r[1]));
    }

    static string ServerDll => typeof(MakerServer).Assembly.Location;

    static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task StandaloneServesTheFolderUntilTerminated()
    {
        using var p = Launch("--content", MakerServer.DefaultContentRoot, "--port", "0", "--profile", ServerProfiles.Probe503, "--no-leaderboard");
        // With port 0 the address is known only from this line. Null means the output closed
        // without one, and the child's error text becomes the failure message.
        var line = await p.StandardOutput.ReadLineAsync() ?? throw new Xunit.Sdk.XunitException(await p.StandardError.ReadToEndAsync());
        var url = new Uri(line.Split(' ').First(w => w.StartsWith("http://", StringComparison.Ordinal)));
        using var http = TestServers.Client(url);
        using var probe = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, probe.StatusCode);
        Assert.Contains("CurrentVer", await http.GetStringAsync("/Data/AdData.csv"));
        // Signal 15 is SIGTERM. Exit code 0 below shows that the server handled it and shut down;
        // a process killed by it would report 143 (128 + 15).
        Assert.Equal(0, kill(p.Id, 15));
        await p.WaitForExitAsync();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "eighty")]
    [InlineData("--port", "-1")]
    [InlineData("--profile", "nope")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--public-url", "relative/path")]
    [InlineData("--frobnicate")]
    public async Task StandaloneRefusesBadArguments(params string[] args)
    {
        using var p = Launch(args);
        // This returns when the child closes its error stream, so a refusal has to end the
        // process, not just print the usage.
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("usage:", err);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
