/*
 * Puts its button in the event system's cancel slot on enable and gives the slot back on disable.
 */
using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>While its screen is shown, Esc presses this button (the screen's way back).</summary>
public sealed class CancelButton : Behaviour
{
    public Button? button;
    Button? _previous;

    protected override void OnEnable()
    {
        var events = EventSystem.current;
        if (events == null || button == null) return;
        _previous = events.cancelButton;
        events.cancelButton = button;
    }

    protected override void OnDisable()
    {
        var events = EventSystem.current;
        if (events == null || button == null) return;
        // Restores only while this button still holds the slot, so another that took it since
        // stays; a destroyed predecessor becomes null.
        if (events.cancelButton == button) events.cancelButton = _previous is { destroyed: false } ? _previous : null;
    }
}
