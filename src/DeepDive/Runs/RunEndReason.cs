using DeepDive.Localisation;

namespace DeepDive.Runs;

/// <summary>Why a run ended, as a recorded run stores it and the verifier reports it.</summary>
public enum RunEndReason : byte
{
    /// <summary>Not ended (yet): a recording in progress, or a replay that never reached its end.</summary>
    None = 0,
    Surfaced = 1,
    Oxygen = 2,
    Mine = 3,
    Barrel = 4,
    Wreck = 5,
    Puffer = 6,
    Jellyfish = 7,
    Shark = 8,
    /// <summary>Left from the pause screen: nothing was paid.</summary>
    Left = 9,
    /// <summary>The game was closed during the run: nothing was paid.</summary>
    Quit = 10,
}

/// <summary>The names of the end reasons in JSON, and the game's crash causes mapped onto them.</summary>
public static class RunEndReasons
{
    public static string Name(RunEndReason r) => r switch
    {
        RunEndReason.Surfaced => "surfaced",
        RunEndReason.Oxygen => "oxygen",
        RunEndReason.Mine => "mine",
        RunEndReason.Barrel => "barrel",
        RunEndReason.Wreck => "wreck",
        RunEndReason.Puffer => "puffer",
        RunEndReason.Jellyfish => "jellyfish",
        RunEndReason.Shark => "shark",
        RunEndReason.Left => "left",
        RunEndReason.Quit => "quit",
        _ => "none",
    };

    /// <summary>True for the ends that pay the run's score (it reached the game-over screen).</summary>
    public static bool Paid(RunEndReason r) => r is >= RunEndReason.Surfaced and <= RunEndReason.Shark;

    public static RunEndReason FromCause(string? causeKey) => causeKey switch
    {
        LocalizationKeys.END_SURFACED => RunEndReason.Surfaced,
        LocalizationKeys.END_OXYGEN => RunEndReason.Oxygen,
        LocalizationKeys.END_MINE => RunEndReason.Mine,
        LocalizationKeys.END_BARREL => RunEndReason.Barrel,
        LocalizationKeys.END_WRECK => RunEndReason.Wreck,
        LocalizationKeys.END_PUFFER => RunEndReason.Puffer,
        LocalizationKeys.END_JELLYFISH => RunEndReason.Jellyfish,
        LocalizationKeys.END_SHARK => RunEndReason.Shark,
        _ => RunEndReason.Surfaced,
    };
}
