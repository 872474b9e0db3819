/*
 * Runs the installed chromium once for each call and returns what it wrote to standard output.
 * DumpDomAsync and ScreenshotAsync only choose the extra arguments; RunAsync makes a temporary
 * profile, starts the process, waits up to 60 seconds and removes the profile. A timeout or a
 * non-zero exit code becomes an exception that carries the browser's error output.
 */
using System.Diagnostics;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>A real browser, run once per page: the DOM it built, or a picture of the page.</summary>
public static class HeadlessChromium
{
    public static Task<string> DumpDomAsync(Uri url, string acceptLanguage = "en-GB") => RunAsync(url, ["--dump-dom", $"--lang={acceptLanguage}", $"--accept-lang={acceptLanguage}"]);

    public static Task ScreenshotAsync(Uri url, string file, int width, int height)
        => RunAsync(url, [$"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars"]);

    static async Task<string> RunAsync(Uri url, string[] extra)
    {
        // A profile of its own keeps runs apart, so they share no settings, cache or profile lock.
        string profile = Directory.CreateTempSubdirectory("deepdive-chromium-").FullName;
        try
        {
            var psi = new ProcessStartInfo("chromium") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-background-networking", "--disable-component-update",
                         "--disable-sync", "--no-first-run", $"--user-data-dir={profile}" })
                psi.ArgumentList.Add(a);
            // Chromium's sandbox cannot start as root; anywhere else it stays on.
            if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
            foreach (var a in extra) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(url.AbsoluteUri);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("chromium did not start");
            // Both pipes are read from the start, since a full one would block chromium and the
            // wait below would never see it exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Chromium starts child processes; they must go too, or they could hold the error
                // pipe open and keep the read below waiting.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"chromium did not finish with {url} in 60 s: {await stderr}");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"chromium failed ({p.ExitCode}): {await stderr}");
            return await stdout;
        }
        finally
        {
            // A file still in use must not turn a finished run into a failure or hide the
            // exception already on its way.
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
