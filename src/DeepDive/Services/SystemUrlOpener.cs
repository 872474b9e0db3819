using System.Diagnostics;

namespace DeepDive.Services;

/// <summary>Opens addresses with the desktop's own opener (xdg-open, open, explorer), never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        // One argument, no shell: the address cannot be read as options or commands.
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(info);
    }
}
