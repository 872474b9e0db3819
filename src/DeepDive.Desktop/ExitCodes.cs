namespace DeepDive.Desktop;

/// <summary>The process's exit codes; the failures follow sysexits where one fits.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int NoDisplay = 2;
    /// <summary>A run asked to reach the game-over screen never got there.</summary>
    public const int GameOverNotReached = 3;
    /// <summary>A bad flag or flag value (EX_USAGE).</summary>
    public const int BadUsage = 64;
    /// <summary>A recorded run that is not one this build replays as recorded (EX_DATAERR); the JSON line says why.</summary>
    public const int RunRefused = 65;
    /// <summary>The run to replay could not be read or fetched (EX_NOINPUT).</summary>
    public const int RunUnavailable = 66;
    /// <summary>An output file could not be written (EX_CANTCREAT): the screenshot.</summary>
    public const int CannotWrite = 73;
    /// <summary>Another copy of the game holds the data folder, or no lock can be held on it (EX_TEMPFAIL: try again once it has quit).</summary>
    public const int AlreadyRunning = 75;
    /// <summary>No home folder to keep the data in (EX_CONFIG).</summary>
    public const int NoHomeFolder = 78;
}
