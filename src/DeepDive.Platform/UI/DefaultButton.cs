/*
 * Claims the event system's default slot while enabled, remembering the button it found there so
 * that nested screens can unwind.
 */
using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>While its screen is shown, Enter and Space press this button.</summary>
public sealed class DefaultButton : Behaviour
{
    public Button? button;
    Button? _previous;

    protected override void OnEnable()
    {
        var events = EventSystem.current;
        if (events == null || button == null) return;
        _previous = events.defaultButton;
        events.defaultButton = button;
    }

    protected override void OnDisable()
    {
        var events = EventSystem.current;
        if (events == null || button == null) return;
        // If another button has taken the slot since, or ReleaseDefaultButton has emptied it, the
        // remembered one is not restored.
        if (events.defaultButton == button) events.defaultButton = _previous is { destroyed: false } ? _previous : null;
    }
}
