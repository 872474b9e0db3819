using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>Shows a key hint only while the widget it speaks of holds the focus, so "press Enter" is always true.</summary>
public sealed class FocusHint : Behaviour
{
    public Selectable? target;
    public Graphic? hint;

    protected override void LateUpdate()
    {
        if (hint != null) hint.enabled = target != null && target.hasFocus;
    }
}
