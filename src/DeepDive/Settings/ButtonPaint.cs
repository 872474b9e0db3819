using DeepDive.Platform;
using DeepDive.Platform.UI;

namespace DeepDive.Settings;

/// <summary>Marks the chosen option of a settings row: its button in the accent colour with its mark, idle; the others normal.</summary>
internal static class ButtonPaint
{
    public static readonly Color Normal = new(1f, 1f, 1f, 1f);
    /// <summary>The chosen option: the game's accent, so it reads as chosen, not as grey and out of use.</summary>
    public static readonly Color Chosen = new(1f, 0.8f, 0.28f, 1f);

    /// <summary>The screen paints its chosen button itself; the widget's own disabled tint would grey it.
    /// The chosen button keeps its place in the keyboard's path, so the focus never jumps away from a row just chosen.</summary>
    public static void TakeOver(Button? button)
    {
        if (button == null) return;
        button.disabledColor = Color.white;
        button.focusableWhenDisabled = true;
    }

    public static void Paint(Button? button, bool interactable)
    {
        if (button == null) return;
        button.interactable = interactable;
        var graphic = button.targetGraphic ?? button.GetComponent<Graphic>();
        if (graphic != null) graphic.color = interactable ? Normal : Chosen;
        button.GetComponent<ChosenMark>()?.mark?.SetActive(!interactable);
    }

    public static void PaintRow(Button[] buttons, int selected)
    {
        for (int i = 0; i < buttons.Length; i++) Paint(buttons[i], i != selected);
    }
}
