/*
 * Handles the open pause or quit question each frame: HandleInput turns mouse, keyboard and
 * gamepad into calls on the PauseController, and Draw paints the dimmed view, panel, title and
 * buttons. The controller owns which screen is open and which entry is selected; nothing here
 * decides what an answer does. Both methods return at once unless a question is open, and both run
 * Layout first, so hit tests and drawing use the same rectangles. Sizes are written for a view 720
 * high and scaled by its real height.
 */
using System.Numerics;
using Raylib_cs;
using DeepDive.Localisation;

namespace DeepDive.Desktop;

/// <summary>Draws the pause and quit questions over the frozen game, and turns mouse and keys into their answers.</summary>
public sealed unsafe class PauseOverlay(FontSet fonts)
{
    static readonly string[] PausedKeys = { LocalizationKeys.PAUSE_RESUME, LocalizationKeys.PAUSE_TO_TITLE, LocalizationKeys.PAUSE_QUIT };
    static readonly string[] ConfirmKeys = { LocalizationKeys.YES, LocalizationKeys.NO };
    static readonly Color Panel = new(9, 33, 69, 235);
    static readonly Color Border = new(184, 230, 255, 230);
    static readonly Color ButtonFill = new(219, 242, 255, 255);
    static readonly Color ButtonHover = new(255, 204, 71, 255);
    static readonly Color Ink = new(10, 37, 64, 255);

    /// <summary>
    /// Code points by displayed text, so a string is decoded only the first time it is drawn.
    /// </summary>
    readonly Dictionary<string, int[]> _codepoints = new();
    /// <summary>
    /// Refilled by Layout; three slots fit the longest screen, and only the first entryCount are
    /// current.
    /// </summary>
    readonly Rectangle[] _buttons = new Rectangle[3];

    /// <summary>Mouse and keys for the open question; call before drawing.</summary>
    public void HandleInput(PauseController pause, Rectangle view)
    {
        if (!pause.frozen) return;
        Layout(pause, view);
        var m = Raylib.GetMousePosition();
        for (int i = 0; i < pause.entryCount; i++)
        {
            if (!Raylib.CheckCollisionPointRec(m, _buttons[i])) continue;
            // Hover counts only while the mouse moves; otherwise a resting pointer would take back
            // the selection each frame from keys or stick.
            if (Raylib.GetMouseDelta() != Vector2.Zero) pause.Hover(i);
            // Activating may close or switch the screen, which leaves these rectangles out of
            // date, so the frame's input ends here.
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { pause.Activate(i); return; }
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        int stick = pad ? StickStep() : 0;
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressed(KeyboardKey.Right)
            || PadPressed(pad, GamepadButton.LeftFaceDown) || PadPressed(pad, GamepadButton.LeftFaceRight) || stick > 0) pause.Move(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Left)
            || PadPressed(pad, GamepadButton.LeftFaceUp) || PadPressed(pad, GamepadButton.LeftFaceLeft) || stick < 0) pause.Move(-1);
        // Read after the moves, so a direction and a confirm in the same frame activate the newly
        // selected entry.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || PadPressed(pad, GamepadButton.RightFaceDown))
            pause.ActivateSelected();
        else if (PadPressed(pad, GamepadButton.RightFaceRight)) pause.Update(escape: true, focusLost: false); // B goes back as Esc does
    }

    static bool PadPressed(bool pad, GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(0, b);

    /// <summary>
    /// Direction seen at the last reading, kept so that a held stick moves the selection once.
    /// </summary>
    int _stick;

    /// <summary>+1 or −1 on the frame the stick is pushed down/right or up/left past half way; 0 otherwise.</summary>
    int StickStep()
    {
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        // Down or right is tested first and wins a mixed push: x 0.6 with y -0.8 gives 1.
        int now = y > 0.5f || x > 0.5f ? 1 : y < -0.5f || x < -0.5f ? -1 : 0;
        // Readings 0, 1, 1, 0, -1 yield steps 0, 1, 0, 0, -1.
        int step = now != _stick ? now : 0;
        _stick = now;
        return step;
    }

    /// <summary>
    /// Paused stacks its buttons in a column, other screens put two side by side. At height 720 the
    /// column's tops lie 60 above and 30 and 120 below the centre, with gaps of 20; the row leaves
    /// 30 between its buttons.
    /// </summary>
    void Layout(PauseController pause, Rectangle view)
    {
        float k = view.Height / 720f;
        int n = pause.entryCount;
        bool row = pause.screen != PauseController.Screen.Paused;
        float w = (row ? 200f : 380f) * k, h = 70f * k;
        var c = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        for (int i = 0; i < n; i++)
        {
            _buttons[i] = row
                ? new Rectangle(c.X + (i == 0 ? -w - 15f * k : 15f * k), c.Y + 20f * k, w, h)
                : new Rectangle(c.X - w * 0.5f, c.Y - 60f * k + i * 90f * k, w, h);
        }
    }

    public void Draw(PauseController pause, Rectangle view)
    {
        if (!pause.frozen) return;
        // Laid out again because input handled since the last layout may have changed the screen,
        // say from the column to the row.
        Layout(pause, view);
        float k = view.Height / 720f;
        Raylib.DrawRectangleRec(view, new Color(0, 8, 20, 140));
        bool confirm = pause.screen != PauseController.Screen.Paused;
        var c = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        float wide = pause.screen == PauseController.Screen.ConfirmLeave ? 820f : 600f;
        var panel = confirm
            ? new Rectangle(c.X - wide * 0.5f * k, c.Y - 130f * k, wide * k, 260f * k)
            : new Rectangle(c.X - 260f * k, c.Y - 200f * k, 520f * k, 420f * k);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 8, 2f * k, Border);
        string title = LocalizationSystem.GetLocalizedText(pause.screen switch
        {
            PauseController.Screen.ConfirmQuit => LocalizationKeys.PAUSE_QUIT_CONFIRM,
            PauseController.Screen.ConfirmLeave => LocalizationKeys.PAUSE_LEAVE_CONFIRM,
            _ => LocalizationKeys.PAUSE_TITLE,
        });
        Centred(title, new Vector2(c.X, panel.Y + 60f * k), 48f * k, fonts.bold, Color.RayWhite, panel.Width - 60f * k);
        var keys = confirm ? ConfirmKeys : PausedKeys;
        for (int i = 0; i < pause.entryCount; i++)
        {
            var r = _buttons[i];
            bool on = i == pause.selected;
            Raylib.DrawRectangleRounded(r, 0.4f, 8, on ? ButtonHover : ButtonFill);
            // Raylib's roundness is a share of half the shorter side, so this radius follows the
            // button's corners: 14 for a height of 70.
            if (on) FocusRing.Draw(r, r.Height * 0.4f * 0.5f, k);
            Centred(LocalizationSystem.GetLocalizedText(keys[i]), new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), 30f * k, fonts.bold, Ink);
        }
    }

    /// <summary>One line centred on <paramref name="centre"/>, made smaller when it would not fit <paramref name="maxWidth"/>.</summary>
    void Centred(string text, Vector2 centre, float size, Font font, Color colour, float maxWidth = float.MaxValue)
    {
        if (!_codepoints.TryGetValue(text, out var cps))
        {
            var list = new List<int>(text.Length);
            for (int i = 0; i < text.Length; i++)
            {
                // A surrogate pair becomes one code point, and the extra step skips its second
                // half.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { list.Add(char.ConvertToUtf32(text[i], text[i + 1])); i++; }
                else list.Add(text[i]);
            }
            _codepoints[text] = cps = list.ToArray();
        }
        float width = 0f, scale = size / Math.Max(1, font.BaseSize);
        foreach (int cp in cps)
        {
            var g = Raylib.GetGlyphInfo(font, cp);
            // A glyph with no advance of its own is measured by its width in the atlas.
            width += (g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width) * scale;
        }
        if (width > maxWidth)
        {
            // Width grows in proportion to size, so one scaling fits exactly: 600 wide at size 48
            // with room for 540 becomes size 43.2.
            size *= maxWidth / width;
            width = maxWidth;
        }
        // The array is pinned while native code reads it. Zero spacing matches the width summed
        // above, and rounding starts the text on whole pixels.
        fixed (int* p = cps)
            Raylib.DrawTextCodepoints(font, p, cps.Length, new Vector2(MathF.Round(centre.X - width * 0.5f), MathF.Round(centre.Y - size * 0.55f)), size, 0f, colour);
    }
}
