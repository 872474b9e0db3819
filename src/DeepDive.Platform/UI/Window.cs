using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>A part of the interface that, while open, is the only one the keys, the pad and the pointer reach: a question,
/// a screen over the title, an ad. A note (<see cref="takesInput"/> false) is only drawn above what it opened over.</summary>
public sealed class Window : Behaviour
{
    /// <summary>Focused when the window opens, and pressed by Enter, Space and the pad's A while nothing else is selected.</summary>
    public Button? defaultButton;
    /// <summary>What Esc and the pad's B press. Without one, or while it is hidden, they do nothing here.</summary>
    public Button? cancelButton;
    /// <summary>The game's time stands still while this window is open.</summary>
    public bool freezesTime;
    /// <summary>False for a note: drawn above the windows open when it opened, but the keys stay where they were.</summary>
    public bool takesInput = true;
    /// <summary>Esc and the pad's Start open the pause question over it (a window inside a run with no way back of its own).</summary>
    public bool letsPauseOpen;
    /// <summary>The windows under it are not drawn while it is open: an ad covers the question that asked for it.</summary>
    public bool hidesBelow;
    /// <summary>The arrows and the d-pad move the focus; off for a window that gives them a meaning of its own.</summary>
    public bool navigateWithArrows = true;
    /// <summary>Widgets of the window that live elsewhere in the tree (drawn above something else); they take input with it.</summary>
    public Transform[] parts = Array.Empty<Transform>();
    /// <summary>Opened whenever its object becomes active; a fading panel opens and closes it with its fades instead.</summary>
    public bool opensWhenShown = true;
    /// <summary>True while it fades in: it is on top and keeps the keys from what is under it, but its widgets take them only
    /// once it has faded in.</summary>
    public bool opening;
    /// <summary>Keys pressed while it opens reach it, in order, once it takes keys: a screen the player opened from a menu, where
    /// a quick Esc or Tab is meant for it. Off for a window that opens by itself (the revive offer, the game over), so that
    /// the dive's steering and a mashed Enter never act on what the player has not seen yet.</summary>
    public bool keepsEarlyPresses;

    /// <summary>What the keyboard rested on when another window covered this one; given back when it is on top again.</summary>
    internal Selectable? selectedWhenCovered;
    /// <summary>The draw-list build that last drew this window.</summary>
    internal int drawnInBuild;
    /// <summary>The build that met this window in the tree before a window under it, and so drew it later.</summary>
    internal int passedInBuild;

    public bool isOpen => WindowStack.IsOpen(this);

    public void Open() => WindowStack.Open(this);
    public void Close() => WindowStack.Close(this);

    /// <summary>True when <paramref name="t"/> is this window's object, one of its parts, or under one of them.</summary>
    public bool Holds(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            if (p == transform) return true;
            for (int i = 0; i < parts.Length; i++)
                if (parts[i] == p) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        if (opensWhenShown) Open();
    }

    protected override void OnDisable() => Close();
}
