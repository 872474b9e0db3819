using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Processes;
using DeepDive.Services;

namespace DeepDive.Desktop;

/// <summary>Opens addresses with the desktop's own opener (xdg-open, open, explorer), found by absolute path, never through a shell.</summary>
public sealed class SystemUrlOpener(string? opener = null) : IUrlOpener
{
    public void Open(Uri address)
    {
        // A bare name would be looked up in the current folder first: only an absolute path is ever run.
        string? program = opener ?? (OperatingSystem.IsWindows() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe")
            : OperatingSystem.IsMacOS() ? "/usr/bin/open"
            : ExecutablePath.Resolve("xdg-open"));
        if (program == null || !Path.IsPathFullyQualified(program))
        {
            ExternalLinks.ReportFailure(address, "no xdg-open on PATH");
            return;
        }
        // One argument, no shell: the address cannot be read as options or commands.
        // The opener's and the browser's own chatter is theirs: it never reaches the player's terminal.
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(address.AbsoluteUri);
        var process = Process.Start(info);
        if (process == null)
        {
            ExternalLinks.ReportFailure(address, program + " did not start");
            return;
        }
        process.StandardInput.Close();
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The opener says only by its exit code that no browser could be found.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            if (code != 0) ExternalLinks.ReportFailure(address, $"{Path.GetFileName(program)} exited with {code}");
        };
    }
}
