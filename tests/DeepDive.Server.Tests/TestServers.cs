namespace DeepDive.Server.Tests;

/// <summary>Starts real servers on free loopback ports for a test.</summary>
internal static class TestServers
{
    public static Task<MakerServer> StartAsync(string? profile = null, string? contentRoot = null, string? dataDir = null) =>
        MakerServer.StartAsync(new MakerServerOptions
        {
            ContentRoot = contentRoot ?? MakerServer.DefaultContentRoot,
            Profile = profile,
            DataDir = dataDir,
        });

    /// <summary>No redirects followed, and a short time limit: a hanging server must fail the request, not the test run.</summary>
    public static HttpClient Client(Uri baseAddress, double seconds = 10) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(seconds) };

    /// <summary>A copy of the real content in a fresh folder, with a secret file beside it that must never be served.</summary>
    public static (string Root, string Secret) CopyContent()
    {
        var dir = Directory.CreateTempSubdirectory("maker-site-").FullName;
        var root = Path.Combine(dir, "site");
        foreach (var file in Directory.EnumerateFiles(MakerServer.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(MakerServer.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        const string secret = "SECRET-not-for-the-web";
        File.WriteAllText(Path.Combine(dir, "secret.txt"), secret);
        File.WriteAllText(Path.Combine(root, "secret.txt"), secret);
        return (root, secret);
    }
}
