using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>A widget the player can point at, press and reach with the keyboard; tints its target graphic by state.</summary>
public abstract class Selectable : Behaviour
{
    RectTransform? _rect;

    public bool interactable { get; set; } = true;
    /// <summary>The graphic tinted by state, usually the button's background image.</summary>
    public Graphic? targetGraphic { get; set; }
    /// <summary>The graphic the focus ring goes around; without one, <see cref="targetGraphic"/>.</summary>
    public Graphic? focusGraphic { get; set; }
    /// <summary>The keyboard may rest on the widget while it cannot be pressed (a chosen option keeps its place in the row).</summary>
    public bool focusableWhenDisabled { get; set; }

    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = Color.white;
    public Color disabledColor { get; set; } = Color.dimmed;
    /// <summary>How far a hovered or selected widget's fill moves towards white.</summary>
    public float highlightLighten { get; set; } = 0.18f;
    /// <summary>Pressed widgets shrink slightly.</summary>
    public float pressedScale { get; set; } = 0.95f;

    public RectTransform rectTransform => _rect is { destroyed: false } ? _rect : _rect = RectTransform.Ensure(gameObject);

    /// <summary>Interactable itself and under no canvas group that switches interaction off.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            var es = EventSystem.current;
            if (es == null) return SelectionState.Normal;
            if (es.pressedSelectable == this && es.hoveredSelectable == this) return SelectionState.Pressed;
            if (es.hoveredSelectable == this || es.selected == this) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>A tap or a click released over the widget.</summary>
    internal virtual void OnClick() { }
    /// <summary>Enter or Space while the widget is selected (or is the default).</summary>
    internal virtual void OnSubmit() => OnClick();
    /// <summary>Pointer went down on the widget; held until it is released.</summary>
    internal virtual void OnPointerDown(System.Numerics.Vector2 screenPoint) { }
    internal virtual void OnDrag(System.Numerics.Vector2 screenPoint) { }
    /// <summary>Left or right while selected; true when the widget used the key.</summary>
    internal virtual bool OnMove(int direction) => false;
    /// <summary>True while the widget takes the keyboard for typing: Space, the arrows left and right and Esc are its own.</summary>
    internal virtual bool capturesKeyboard => false;
    /// <summary>Esc while the widget captures the keyboard.</summary>
    internal virtual void OnCancel() { }

    /// <summary>Where Enter lands: the selected widget, or with nothing selected the screen's default button.</summary>
    public bool hasFocus => EventSystem.current is { } es && es.focused == this;

    protected override void LateUpdate() => ApplyState(currentState, hasFocus);

    protected override void OnDisable() => ApplyState(SelectionState.Normal, false);

    void ApplyState(SelectionState state, bool focus)
    {
        var ring = focusGraphic ?? targetGraphic;
        if (ring != null) ring.focused = focus;
        var (tint, lighten, scale) = state switch
        {
            SelectionState.Highlighted => (highlightedColor, highlightLighten, 1f),
            SelectionState.Pressed => (pressedColor, highlightLighten, pressedScale),
            SelectionState.Disabled => (disabledColor, 0f, 1f),
            _ => (normalColor, 0f, 1f),
        };
        if (targetGraphic != null)
        {
            targetGraphic.stateTint = tint;
            targetGraphic.stateLighten = lighten;
        }
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.visualScale = scale;
    }
}
