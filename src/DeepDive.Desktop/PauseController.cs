namespace DeepDive.Desktop;

/// <summary>The desktop's pause and quit questions: what Esc, focus and clicks do, and whether the scene steps.</summary>
public sealed class PauseController(Func<bool> inRun, Action backToTitle, Action quit)
{
    public enum Screen { None, Paused, ConfirmQuit }

    public Screen screen { get; private set; }
    /// <summary>The highlighted entry of the open screen.</summary>
    public int selected { get; private set; }
    /// <summary>The scene is frozen while any question is open.</summary>
    public bool frozen => screen != Screen.None;

    public int entryCount => screen switch { Screen.Paused => 3, Screen.ConfirmQuit => 2, _ => 0 };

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
                if (escape) Close();
                break;
            case Screen.ConfirmQuit:
                if (escape) Close();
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

    /// <summary>Activates an entry: Paused → resume, back to title, quit; ConfirmQuit → yes, no.</summary>
    public void Activate(int entry)
    {
        switch (screen)
        {
            case Screen.Paused when entry == 0: Close(); break;
            case Screen.Paused when entry == 1: Close(); backToTitle(); break;
            case Screen.Paused when entry == 2: Open(Screen.ConfirmQuit); break;
            case Screen.ConfirmQuit when entry == 0: quit(); break;
            case Screen.ConfirmQuit when entry == 1: Close(); break;
        }
    }

    public void ActivateSelected() => Activate(selected);

    void Open(Screen s) { screen = s; selected = 0; }
    void Close() { screen = Screen.None; selected = 0; }
}
