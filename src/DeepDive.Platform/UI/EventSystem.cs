using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.UI;

/// <summary>Turns the pointer and the keys into hover, press, click, drag and keyboard selection on the widgets.</summary>
public sealed class EventSystem : Behaviour
{
    readonly UIDrawList _list = new();
    int _processedFrame = -1;
    bool _wasDown;
    // The stick's direction last frame: a push past the threshold moves the focus once, as a key press does.
    int _stickX, _stickY;
    int _stickStepX, _stickStepY;
    const float StickPush = 0.5f;
    Graphic? _hoveredGraphic;

    /// <summary>The scene's event system (the last one enabled).</summary>
    public static EventSystem? current { get; private set; }

    /// <summary>The selectable the keyboard acts on; pointer presses clear it.</summary>
    public Selectable? selected { get; set; }
    Button? _baseDefault, _baseCancel;
    bool _baseArrows = true;

    /// <summary>Pressed by Enter or Space when nothing is selected: the open window's, or with none open the screen's own.</summary>
    public Button? defaultButton
    {
        get => WindowStack.top is { } w ? w.defaultButton : _baseDefault;
        set => _baseDefault = value;
    }
    /// <summary>Pressed by Escape and the pad's B: the open window's, or with none open the screen's own.</summary>
    public Button? cancelButton
    {
        get => WindowStack.top is { } w ? w.cancelButton : _baseCancel;
        set => _baseCancel = value;
    }
    /// <summary>Up, down, left and right move the selection as Tab does (the open window says, when there is one).</summary>
    public bool navigateWithArrows
    {
        get => WindowStack.top is { } w ? w.navigateWithArrows : _baseArrows;
        set => _baseArrows = value;
    }

    /// <summary>Where Enter lands this frame: the selected widget, or the default button; what the focus ring shows.</summary>
    public Selectable? focused { get; private set; }

    public Selectable? hoveredSelectable { get; private set; }
    /// <summary>The widget the pointer went down on, until it is released.</summary>
    public Selectable? pressedSelectable { get; private set; }
    public Vector2 pointerPosition { get; private set; }

    /// <summary>The stick pushed this frame, as a key press: −1, 0 or +1 on each axis (y up).
    /// For a screen that keeps the arrows for itself but still reads the stick as the d-pad.</summary>
    public (int x, int y) stickStep
    {
        get
        {
            Process();
            return (_stickStepX, _stickStepY);
        }
    }

    /// <summary>Moves the selection as Tab does (+1) or back (−1); for a screen that gives the d-pad a meaning of its own.</summary>
    public void MoveFocus(int step)
    {
        Process();
        Move(step);
        UpdateFocused();
    }

    /// <summary>Esc belongs to what is on screen, not to the quit question: a text field (Esc undoes the typing) or a screen
    /// with its own way back, also while it fades in or out and its Back cannot be pressed yet.
    /// An open window keeps it too, even while its way back is not offered yet (an ad's first seconds).</summary>
    public bool screenKeepsEscape => isTyping || WindowStack.keepsEscape || (WindowStack.top == null && cancelButton is { isActiveAndEnabled: true });

    /// <summary>True when the pointer is over a graphic that takes hits, so the game should not treat it as a tap on the world.</summary>
    public bool IsPointerOverUI()
    {
        Process();
        return _hoveredGraphic != null;
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this) current = null;
        pressedSelectable = null;
        hoveredSelectable = null;
        focused = null;
        _hoveredGraphic = null;
        _wasDown = false;
        _earlyCount = 0;
        _earlyFor = null;
    }

    protected override void Update() => Process();

    /// <summary>Once per frame, by whichever comes first: this component's update or a query from the game.</summary>
    void Process()
    {
        if (!isActiveAndEnabled || _processedFrame == Time.frameCount) return;
        _processedFrame = Time.frameCount;
        _list.Build(includeInvisible: true);
        ProcessPointer();
        ReadStick();
        ProcessKeys();
        UpdateFocused();
    }

    void UpdateFocused() => focused = selected != null && CanFocus(selected) ? selected
        : defaultButton != null && IsCandidate(defaultButton) ? defaultButton : null;

    void ReadPointer(out Vector2 p, out bool present, out bool down)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            p = t.position;
            present = true;
            down = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            return;
        }
        p = Input.pointerPosition;
        present = Input.pointerPresent || Input.pointerDown;
        down = Input.pointerDown;
    }

    void ProcessPointer()
    {
        ReadPointer(out var p, out bool present, out bool down);
        pointerPosition = p;
        _hoveredGraphic = present ? HitTest(p) : null;
        hoveredSelectable = _hoveredGraphic == null ? null : HandlerOf(_hoveredGraphic);
        // A widget behind the open window is seen, not touched.
        if (hoveredSelectable != null && !WindowStack.Reaches(hoveredSelectable.transform)) hoveredSelectable = null;

        if (down && !_wasDown)
        {
            selected = null;
            var target = hoveredSelectable;
            pressedSelectable = target != null && target.IsInteractable() ? target : null;
            pressedSelectable?.OnPointerDown(p);
        }
        else if (down && pressedSelectable != null)
        {
            if (pressedSelectable.IsInteractable()) pressedSelectable.OnDrag(p);
            else pressedSelectable = null;
        }
        else if (!down && _wasDown)
        {
            var released = pressedSelectable;
            pressedSelectable = null;
            if (released != null && released == hoveredSelectable && released.IsInteractable()) released.OnClick();
        }
        _wasDown = down;
    }

    Graphic? HitTest(Vector2 p)
    {
        var items = _list.items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.blocksRaycasts || !it.graphic.raycastTarget) continue;
            if (it.hitRect.Contains(p)) return it.graphic;
        }
        return null;
    }

    /// <summary>The nearest enabled selectable on the graphic's object or above it; a disabled-looking one still takes the hit.</summary>
    static Selectable? HandlerOf(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            for (int i = 0; i < go.componentCount; i++)
                if (go.GetComponentAt(i) is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>True while a text field has the keyboard: keys that are shortcuts elsewhere are typing here.</summary>
    public bool isTyping => selected != null && selected.capturesKeyboard && IsCandidate(selected);

    void ProcessKeys()
    {
        if (selected != null && !CanFocus(selected)) selected = null;
        if (selected != null && selected.capturesKeyboard)
        {
            // Tab and up/down still leave the field; Enter submits it, Esc is the field's own undo.
            if (Input.GetKeyDown(Key.Tab) || (navigateWithArrows && Input.GetKeyDown(Key.Down))) Move(+1);
            else if (navigateWithArrows && Input.GetKeyDown(Key.Up)) Move(-1);
            else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.PadA)) selected.OnSubmit();
            else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB)) selected.OnCancel();
            return;
        }

        KeyAction move = KeyAction.None, press = KeyAction.None;
        bool up = _stickStepY == 1, down = _stickStepY == -1, right = _stickStepX == 1, left = _stickStepX == -1;
        if (Input.GetKeyDown(Key.Tab)) move = KeyAction.Next;
        else if (navigateWithArrows)
        {
            if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.PadDown) || down) move = KeyAction.Next;
            else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.PadUp) || up) move = KeyAction.Previous;
            else if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight) || right) move = KeyAction.Right;
            else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft) || left) move = KeyAction.Left;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA)) press = KeyAction.Submit;
        else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB)) press = KeyAction.Cancel;

        // Presses while the window on top fades in wait for it when it keeps them, and are let go with it otherwise.
        var top = WindowStack.top;
        if (_earlyFor != top) _earlyCount = 0;
        _earlyFor = top;
        if (top is { opening: true })
        {
            if (top.keepsEarlyPresses)
            {
                Keep(move);
                Keep(press);
            }
            return;
        }
        if (_earlyCount > 0)
        {
            // One a frame, oldest first, so the ring is seen stepping; this frame's own presses queue behind.
            Keep(move);
            Keep(press);
            Act(_early[0]);
            _earlyCount--;
            Array.Copy(_early, 1, _early, 0, _earlyCount);
            return;
        }
        Act(move);
        Act(press);
    }

    enum KeyAction : byte { None, Next, Previous, Right, Left, Submit, Cancel }

    // Presses kept for a window that fades in (a few: a player does not type ahead further than that).
    const int MaxEarly = 4;
    readonly KeyAction[] _early = new KeyAction[MaxEarly];
    int _earlyCount;
    Window? _earlyFor;

    void Keep(KeyAction a)
    {
        if (a != KeyAction.None && _earlyCount < MaxEarly) _early[_earlyCount++] = a;
    }

    void Act(KeyAction a)
    {
        switch (a)
        {
            case KeyAction.Next: Move(+1); break;
            case KeyAction.Previous: Move(-1); break;
            case KeyAction.Right: if (selected == null || !selected.OnMove(+1)) Move(+1); break;
            case KeyAction.Left: if (selected == null || !selected.OnMove(-1)) Move(-1); break;
            case KeyAction.Submit:
                if (selected != null) { if (selected.IsInteractable()) selected.OnSubmit(); }
                else if (defaultButton != null && IsCandidate(defaultButton)) defaultButton.OnSubmit();
                break;
            case KeyAction.Cancel:
                if (cancelButton != null && IsCandidate(cancelButton)) cancelButton.OnSubmit();
                break;
        }
    }

    void ReadStick()
    {
        var v = Input.leftStick;
        int x = v.X > StickPush ? 1 : v.X < -StickPush ? -1 : 0;
        int y = v.Y > StickPush ? 1 : v.Y < -StickPush ? -1 : 0;
        _stickStepX = x != _stickX ? x : 0;
        _stickStepY = y != _stickY ? y : 0;
        _stickX = x;
        _stickY = y;
    }

    bool IsCandidate(Selectable s)
    {
        if (!s.IsInteractable() || !CanvasGroup.BlocksRaycastsAt(s.transform) || !WindowStack.Reaches(s.transform)) return false;
        return _list.selectables.ContainsReference(s); // only widgets on a shown canvas
    }

    /// <summary>A candidate, or a widget that keeps the focus while it cannot be pressed, on a screen that takes input.</summary>
    bool CanFocus(Selectable s)
    {
        if (IsCandidate(s)) return true;
        if (!Focusable(s) || !CanvasGroup.BlocksRaycastsAt(s.transform) || !WindowStack.Reaches(s.transform)) return false;
        return _list.selectables.ContainsReference(s);
    }

    static bool Focusable(Selectable s) => s.IsInteractable()
        || (s.focusableWhenDisabled && s.isActiveAndEnabled && CanvasGroup.InteractableAt(s.transform));

    /// <summary>Next or previous interactable widget of the open window in hierarchy order, wrapping. With nothing selected
    /// the ring already shows the default button, so the step starts from it: a first Tab that stayed put looked lost.</summary>
    void Move(int step)
    {
        var list = _list.selectables;
        if (selected == null && defaultButton != null && IsCandidate(defaultButton)) selected = defaultButton;
        int start = selected == null ? (step > 0 ? -1 : list.Count) : list.IndexOfReference(selected);
        for (int n = 1; n <= list.Count; n++)
        {
            int i = ((start + step * n) % list.Count + list.Count) % list.Count;
            var s = list[i];
            if (Focusable(s) && CanvasGroup.BlocksRaycastsAt(s.transform) && WindowStack.Reaches(s.transform)) { selected = s; return; }
        }
    }

    internal static void ResetStatics() => current = null;
}
