using System.Runtime.InteropServices;

namespace DeepDive.Desktop;

/// <summary>
/// SIGTERM and SIGINT end the run the way the close button does: the loop stops after its frame and
/// everything is saved on the way out. A second signal is not held back, so a stuck game can still be stopped.
/// </summary>
public static class QuitSignals
{
    static volatile bool requested;
    static PosixSignalRegistration? term, interrupt;

    public static bool Requested => requested;

    public static void Listen()
    {
        if (term != null || OperatingSystem.IsWindows()) return;
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
    }

    static void Handle(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }
}
