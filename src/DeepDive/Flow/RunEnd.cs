using DeepDive.Localisation;

namespace DeepDive.Flow;

/// <summary>What ended the run, kept from the crash until the game-over screen has said it.</summary>
public static class RunEnd
{
    /// <summary>The translation key of the run's last crash; none until one.</summary>
    public static string? crash;

    /// <summary>The run's last crash, kept after the game-over screen has said it (the run's record reads it).</summary>
    public static string? runCrash;

    public static void Crashed(string causeKey) => crash = runCrash = causeKey;

    /// <summary>A new run: no crash yet.</summary>
    public static void ForgetRun() => crash = runCrash = null;

    /// <summary>The game-over screen's reason, after which the crash is forgotten: the crash that floated the
    /// swimmer up, or with none (a shield took it, or there never was one) the surfacing itself.</summary>
    public static string? TakeCause(bool forced)
    {
        string? cause = forced ? crash : LocalizationKeys.END_SURFACED;
        crash = null;
        return cause;
    }

    internal static void ResetStatics() => crash = runCrash = null;
}
