namespace DeepDive.Runs;

/// <summary>A decision of the player's that a recorded run keeps between two frames (the frames keep the rest).</summary>
public enum RunEvent : byte
{
    /// <summary>The first dive's control-type chooser was answered; its argument is the type.</summary>
    ControlChosen = 1,
    /// <summary>The revive's ad paid its reward: the dive goes on.</summary>
    ReviveTaken = 2,
    /// <summary>"No, thanks" on the revive offer.</summary>
    ReviveDeclined = 3,
    /// <summary>Left to the title from the pause screen (the run's last token).</summary>
    Left = 4,
    /// <summary>The game closed during the run (the run's last token).</summary>
    Quit = 5,
}
