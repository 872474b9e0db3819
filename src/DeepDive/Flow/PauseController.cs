namespace DeepDive.Flow;

/// <summary>The pause and quit questions' logic: what Esc, a lost focus and the entries do, and whether the game is frozen.</summary>
/// <param name="unpaidDive">True while leaving the run would lose trash it has collected: then leaving asks first.</param>
public sealed class PauseController(Func<bool> inRun, Action backToTitle, Action quit, Func<bool>? unpaidDive = null)
{
    public enum Screen { None, Paused, ConfirmQuit, ConfirmLeave }

    /// <summary>The entries of the two yes-or-no questions, whose default is always No.</summary>
    public const int Yes = 0, No = 1;

    public Screen screen { get; private set; }
    /// <summary>The highlighted entry of the open screen.</summary>
    public int selected { get; private set; }
    /// <summary>The scene is frozen while any question is open.</summary>
    public bool frozen => screen != Screen.None;

    public int entryCount => screen switch { Screen.Paused => 3, Screen.ConfirmQuit or Screen.ConfirmLeave => 2, _ => 0 };

    /// <summary>Once per frame, before stepping.</summary>
    public void Update(bool escape, bool focusLost)
    {
        switch (screen)
        {
            case Screen.None:
                if (focusLost && inRun()) Open(Screen.Paused);
                else if (escape) Open(inRun() ? Screen.Paused : Screen.ConfirmQuit);
                break;
            case Screen.Paused:
            case Screen.ConfirmQuit:
                if (escape) Close();
                break;
            case Screen.ConfirmLeave:
                // Back to the pause it came from: the run is still there to resume.
                if (escape) Open(Screen.Paused, 1);
                break;
        }
    }

    /// <summary>The window's close button: no question, but the caller saves before going.</summary>
    public void CloseWindow() => quit();

    public void Move(int delta)
    {
        if (entryCount == 0) return;
        selected = ((selected + delta) % entryCount + entryCount) % entryCount;
    }

    public void Hover(int entry)
    {
        if ((uint)entry < (uint)entryCount) selected = entry;
    }

    /// <summary>Activates an entry: Paused → resume, back to title, quit; the questions → yes, no.</summary>
    public void Activate(int entry)
    {
        switch (screen)
        {
            case Screen.Paused when entry == 0: Close(); break;
            case Screen.Paused when entry == 1:
                if (unpaidDive != null && unpaidDive()) Open(Screen.ConfirmLeave, No);
                else { Close(); backToTitle(); }
                break;
            case Screen.Paused when entry == 2: Open(Screen.ConfirmQuit, No); break;
            case Screen.ConfirmQuit when entry == Yes: quit(); break;
            case Screen.ConfirmQuit when entry == No: Close(); break;
            case Screen.ConfirmLeave when entry == Yes: Close(); backToTitle(); break;
            case Screen.ConfirmLeave when entry == No: Open(Screen.Paused, 1); break;
        }
    }

    public void ActivateSelected() => Activate(selected);

    void Open(Screen s, int entry = 0) { screen = s; selected = s is Screen.ConfirmQuit or Screen.ConfirmLeave ? No : entry; }
    void Close() { screen = Screen.None; selected = 0; }
}
