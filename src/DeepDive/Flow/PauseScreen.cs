using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>The pause and quit questions, drawn with the game's own widgets over everything but the curtain.
/// While a question is open the game's time stands still; the questions themselves run on real time.</summary>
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
    float _timeScaleBehind = 1f;
    Button? _cancelBehind, _defaultBehind;
    bool _arrowsBehind = true;
    System.Numerics.Vector2 _pointerWas;

    protected override void Awake()
    {
        controller = new PauseController(static () => BackToTitle.InRun, BackToTitle.Go, Quit, UnpaidDive);
        for (int i = 0; i < pausedButtons.Length; i++) pausedButtons[i].onClick.AddListener(Activator(i));
        for (int i = 0; i < confirmButtons.Length; i++) confirmButtons[i].onClick.AddListener(Activator(i));
        for (int i = 0; i < leaveButtons.Length; i++) leaveButtons[i].onClick.AddListener(Activator(i));
    }

    Action Activator(int entry) => () =>
    {
        controller.Activate(entry);
        Show();
    };

    void Quit() => quit?.Invoke();

    /// <summary>Leaving now would lose the trash this dive has collected.</summary>
    static bool UnpaidDive() => Gameplay.Score.script is { } score && score.GetScore() > 0;

    /// <summary>Once per frame, before the step: the host's Esc (or the pad's Start) and a lost focus.</summary>
    public void Take(bool escape, bool focusLost)
    {
        controller.Update(escape, focusLost);
        Show();
    }

    protected override void Update()
    {
        if (!open) return;
        // Whatever froze or unfroze the game behind the question (an ad ending) is what resuming goes back to.
        if (Time.timeScale != 0f)
        {
            _timeScaleBehind = Time.timeScale;
            Time.timeScale = 0f;
        }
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
            // Tab walks every widget of the screen; here it stays among the question's own.
            else if (events.selected != null && IndexOf(buttons, events.selected) < 0) controller.Move(1);
        }
        if (events != null && buttons.Length > 0) events.selected = buttons[controller.selected];
    }

    void Show()
    {
        var screen = controller.screen;
        if (screen == _shown) return;
        var events = EventSystem.current;
        if (_shown == PauseController.Screen.None)
        {
            _timeScaleBehind = Time.timeScale;
            Time.timeScale = 0f;
            if (events != null)
            {
                _cancelBehind = events.cancelButton;
                _defaultBehind = events.defaultButton;
                _arrowsBehind = events.navigateWithArrows;
                events.navigateWithArrows = false;
            }
        }
        _shown = screen;
        layer?.SetActive(screen != PauseController.Screen.None);
        pausedBox?.SetActive(screen == PauseController.Screen.Paused);
        confirmBox?.SetActive(screen == PauseController.Screen.ConfirmQuit);
        leaveBox?.SetActive(screen == PauseController.Screen.ConfirmLeave);
        if (screen == PauseController.Screen.None)
        {
            Time.timeScale = _timeScaleBehind;
            if (events != null)
            {
                events.cancelButton = _cancelBehind is { destroyed: false } ? _cancelBehind : null;
                events.defaultButton = _defaultBehind is { destroyed: false } ? _defaultBehind : null;
                events.navigateWithArrows = _arrowsBehind;
                events.selected = null;
            }
            return;
        }
        if (events == null) return;
        // The Esc that opened the question must not answer it too: Esc gets its answer at the end of the frame.
        events.cancelButton = null;
        events.defaultButton = null;
        events.selected = Buttons()[controller.selected];
    }

    protected override void LateUpdate()
    {
        var events = EventSystem.current;
        if (!open || events == null) return;
        // Esc answers as Resume or No does; Enter presses the highlighted entry.
        var buttons = Buttons();
        events.cancelButton = buttons[controller.screen == PauseController.Screen.Paused ? 0 : buttons.Length - 1];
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
