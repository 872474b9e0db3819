using DeepDive.Gameplay;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>The line of the revive offer or the game-over screen that says what ended the run.</summary>
public sealed class RunEndNote : Behaviour
{
    public Text? text;
    /// <summary>The game-over screen's note (it ends the run's story); the revive offer's only reads the crash.</summary>
    public bool endOfRun;

    protected override void OnEnable()
    {
        if (text == null) return;
        string? key = endOfRun ? RunEnd.TakeCause(SwimingBehaviour.script is { forcedGameOver: true }) : RunEnd.crash;
        text.enabled = key != null;
        if (key != null) LocalizedText.SetKey(text, key);
    }
}
