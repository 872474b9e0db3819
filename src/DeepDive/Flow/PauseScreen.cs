using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>The pause and quit questions, drawn with the game's own widgets over everything but the curtain.
/// Its layer is a window that stands the game still while a question is open; the questions themselves run on real time.</summary>
public sealed class PauseScreen : Behaviour
{
    /// <summary>The shade over the game and the three boxes; shown while a question is open.</summary>
    public GameObject? layer, pausedBox, confirmBox, leaveBox;
    /// <summary>Resume, back to title, quit; then yes, no for each question: in the order of the controller's entries.</summary>
    public Button[] pausedButtons = Array.Empty<Button>();
    public Button[] confirmButtons = Array.Empty<Button>();
    public Button[] leaveButtons = Array.Empty<Button>();
    /// <summary>The host's way out: the window closes after this frame.</summary>
    public Action? quit;

    public PauseController controller { get; private set; } = null!;
    public bool open => controller.frozen;

    PauseController.Screen _shown;
    Window? _window;
    System.Numerics.Vector2 _pointerWas;

    protected override void Awake()
    {
        controller = new PauseController(static () => BackToTitle.InRun, BackToTitle.Go, Quit, UnpaidDive);
        for (int i = 0; i < pausedButtons.Length; i++) pausedButtons[i].onClick.AddListener(Activator(i));
        for (int i = 0; i < confirmButtons.Length; i++) confirmButtons[i].onClick.AddListener(Activator(i));
        for (int i = 0; i < leaveButtons.Length; i++) leaveButtons[i].onClick.AddListener(Activator(i));
        _window = layer?.GetComponent<Window>();
    }

    Action Activator(int entry) => () =>
    {
        controller.Activate(entry);
        Show();
    };

    void Quit() => quit?.Invoke();

    /// <summary>Leaving now would lose the trash this dive has collected.</summary>
    static bool UnpaidDive() => Gameplay.Score.script is { } score && score.GetScore() > 0;

    /// <summary>Once per frame, before the step: the host's Esc (or the pad's Start), a lost focus and whether the window has
    /// the focus now. Esc opens the question only when nothing on screen keeps it: a text field, a screen's own way back, an
    /// open window (an ad's first seconds). A focus lost while an ad stands the game still opens no question over the ad
    /// (its video goes on, as its network counts real seconds); if the focus is still away when the ad ends, the question
    /// opens then, before the run moves on without the player. Neither opens it while the curtain moves or the title
    /// fades out for the dive.</summary>
    public void Take(bool escape, bool focusLost, bool focused = true)
    {
        if (escape && !open && EventSystem.current is { screenKeepsEscape: true }) escape = false;
        // While the curtain moves or the title fades out for the dive, Esc opens nothing, and a lost focus waits
        // as it does over an ad: the question would stand frozen over a screen half-way through its change.
        bool changing = BackToTitle.Changing;
        if (escape && !open && changing) escape = false;
        if (focusLost && !open && (WindowStack.frozen || changing))
        {
            _pauseAfterAd = true;
            focusLost = false;
        }
        else if (focused) _pauseAfterAd = false;
        if (_pauseAfterAd && !WindowStack.frozen && !changing)
        {
            _pauseAfterAd = false;
            focusLost = true;
        }
        controller.Update(escape, focusLost);
        Show();
    }

    bool _pauseAfterAd;

    protected override void Update()
    {
        if (!open) return;
        var events = EventSystem.current;
        var buttons = Buttons();
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadDown) || Input.GetKeyDown(Key.PadRight)) controller.Move(1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadUp) || Input.GetKeyDown(Key.PadLeft)) controller.Move(-1);
        else if (events != null)
        {
            // The pointer takes the highlight when it moves onto an entry, as the keys do when pressed.
            int hovered = IndexOf(buttons, events.hoveredSelectable);
            bool moved = events.pointerPosition != _pointerWas;
            _pointerWas = events.pointerPosition;
            if (hovered >= 0 && moved) controller.Hover(hovered);
            // Tab walks the question's widgets, which are its entries.
            else if (events.selected != null && IndexOf(buttons, events.selected) >= 0) controller.Hover(IndexOf(buttons, events.selected));
        }
        if (events != null && buttons.Length > 0) events.selected = buttons[controller.selected];
    }

    void Show()
    {
        var screen = controller.screen;
        if (screen == _shown) return;
        _shown = screen;
        // The layer is the question's window: opening it stands the game still, closing it lets the game go on
        // (or stay still, if an ad's window is still open under it).
        layer?.SetActive(screen != PauseController.Screen.None);
        pausedBox?.SetActive(screen == PauseController.Screen.Paused);
        confirmBox?.SetActive(screen == PauseController.Screen.ConfirmQuit);
        leaveBox?.SetActive(screen == PauseController.Screen.ConfirmLeave);
        if (screen == PauseController.Screen.None || _window == null) return;
        // The Esc that opened the question must not answer it too: Esc gets its answer at the end of the frame.
        _window.cancelButton = null;
        if (EventSystem.current is { } events) events.selected = Buttons()[controller.selected];
    }

    protected override void LateUpdate()
    {
        if (!open || _window == null) return;
        // Esc answers as Resume or No does; Enter presses the highlighted entry.
        var buttons = Buttons();
        _window.cancelButton = buttons[controller.screen == PauseController.Screen.Paused ? 0 : buttons.Length - 1];
    }

    Button[] Buttons() => controller.screen switch
    {
        PauseController.Screen.ConfirmQuit => confirmButtons,
        PauseController.Screen.ConfirmLeave => leaveButtons,
        _ => pausedButtons,
    };

    static int IndexOf(Button[] buttons, Selectable? s)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] == s) return i;
        return -1;
    }
}
