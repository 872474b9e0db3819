/*
 * Drives a text field inside a whole scene, so that focus, key handling and the label's caret are
 * checked together as a player would meet them. Build makes the field with a second button beside
 * it; the helpers Type and Chord put characters and keys into the harness's input and run the
 * frames that deliver them. A field takes input only once it is selected, by a click or by
 * ActivateInputField, and the tests run a frame after activating before they type. The paste tests
 * swap in a fake for the static clipboard provider and take it out at the end.
 */
using System.Numerics;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The primary constructor's parameter doubles as the stored text: SetText overwrites it, and
    /// the next GetText returns the new value.
    /// </summary>
    sealed class FakeClipboard(string? text) : IClipboard
    {
        public string? GetText() => text;
        public void SetText(string value) => text = value;
    }

    /// <summary>
    /// A limit of 0 leaves the length open, and a null filter lets the tests' characters through.
    /// The field sits 100 above the canvas centre and the other button 100 below it, so a click on
    /// one cannot land on the other.
    /// </summary>
    static (UIHarness ui, InputField field, Text label, Button other) Build(int limit = 0, Func<char, bool>? filter = null)
    {
        var ui = new UIHarness();
        var rt = UIHarness.Element("Field", ui.canvas.transform, new Vector2(400, 60), new Vector2(0, 100));
        var back = rt.gameObject.AddComponent<Image>();
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = back;
        var label = UIHarness.Element("Text", rt.transform, new Vector2(380, 50)).gameObject.AddComponent<Text>();
        field.textComponent = label;
        field.characterLimit = limit;
        field.characterFilter = filter;
        var other = ui.AddButton("Other", ui.canvas.transform, new Vector2(100, 50), new Vector2(0, -100));
        return (ui, field, label, other);
    }

    /// <summary>
    /// All the characters arrive in a single frame. The count is put back to 0 afterwards because
    /// the input object is kept between frames, and the next frame would otherwise deliver the same
    /// characters again.
    /// </summary>
    static void Type(UIHarness ui, string s)
    {
        foreach (char c in s) ui.input.AddTyped(c);
        ui.Frame();
        ui.input.typedCount = 0;
    }

    /// <summary>
    /// The held key stays down through both frames of the tap. Its release is only written to the
    /// input here, so the field learns of it in the next frame that runs.
    /// </summary>
    static void Chord(UIHarness ui, Key held, Key k)
    {
        ui.input.keys[(int)held] = true;
        ui.Tap(k);
        ui.input.keys[(int)held] = false;
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_the_editing_keys_move_and_delete_around_it()
    {
        var (ui, field, label, _) = Build();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Type(ui, "ignored while not selected");
        Assert.Equal("", field.text);

        // The canvas is 1280 by 720 with its centre at (640, 360), so the field placed at (0, 100)
        // is hit at (640, 460).
        ui.Click(new Vector2(640, 460), new Vector2(640, 460));
        Assert.True(field.isFocused);
        Assert.True(ui.events.isTyping);
        Type(ui, "Pez ñu");
        // Two steps left take the caret from 6 to 4, just before the ñ; the é goes in there and
        // leaves the caret at 5.
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        Type(ui, "é"); // typed mid-word, where the caret is
        Assert.Equal(("Pez éñu", 5), (field.text, field.caretPosition));
        // Backspace takes the é out again, and Delete at the start takes the P, leaving "ez ñu";
        // the last two characters bring the caret from 5 to 7.
        ui.Tap(Key.Backspace);
        ui.Tap(Key.Home);
        ui.Tap(Key.Delete);
        ui.Tap(Key.End);
        ui.Tap(Key.Right); // at the end already: stays
        Type(ui, " 7");
        Assert.Equal(("ez ñu 7", 7), (field.text, field.caretPosition));
        Assert.Equal("ez ñu 7", label.text);
        // One change a frame, however many characters the frame brought; moving the caret changes nothing.
        Assert.Equal(["Pez ñu", "Pez éñu", "Pez ñu", "ez ñu", "ez ñu 7"], changes);
    }

    [Fact]
    public void Space_and_the_arrows_are_typing_while_the_field_has_the_keyboard_and_tab_leaves_it()
    {
        var (ui, field, _, other) = Build();
        int clicks = 0;
        other.onClick.AddListener(() => clicks++);
        ui.events.defaultButton = other;
        field.ActivateInputField();
        ui.Frame();
        // The Space key and its character are sent together, with the other button set as the
        // default. If the field did not claim the key, that button could be clicked, and the
        // counter would show it.
        ui.input.keys[(int)Key.Space] = true;
        ui.input.AddTyped(' ');
        ui.Frame();
        ui.input.keys[(int)Key.Space] = false;
        ui.input.typedCount = 0;
        ui.Frame();
        ui.Tap(Key.Right);
        Assert.Same(field, ui.events.selected);
        Assert.Equal((" ", 0), (field.text, clicks));

        ui.Tap(Key.Tab);
        Assert.Same(other, ui.events.selected);
        Assert.False(ui.events.isTyping);
        Type(ui, "x");
        Assert.Equal(" ", field.text);
    }

    [Fact]
    public void Enter_submits_and_esc_puts_back_the_text_the_field_had_when_it_was_selected()
    {
        var (ui, field, _, _) = Build();
        field.text = "Marina";
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        int cancels = 0;
        var cancel = ui.AddButton("Cancel", ui.canvas.transform, new Vector2(100, 50), new Vector2(300, 0));
        cancel.onClick.AddListener(() => cancels++);
        ui.events.cancelButton = cancel;

        field.ActivateInputField();
        ui.Frame();
        Type(ui, "X");
        ui.Tap(Key.Enter);
        Assert.Equal(["MarinaX"], submitted);
        Type(ui, "YZ");
        // The text restored is the one from the moment of selection, so submitting "MarinaX" with
        // Enter does not make it the new starting point.
        ui.Tap(Key.Escape); // the field's own undo, not the screen's cancel
        Assert.Equal(("Marina", 0), (field.text, cancels));
        Assert.False(field.isFocused);
        ui.Tap(Key.Escape); // now the screen's
        Assert.Equal(1, cancels);
        Assert.Empty(ended);

        // Left by Tab, or by its screen closing, the edit ends with the text as it stands.
        field.ActivateInputField();
        ui.Frame();
        Type(ui, "!");
        ui.Tap(Key.Tab);
        field.ActivateInputField();
        ui.Frame();
        Type(ui, "?");
        // No frame runs between this and the check, so closing the field has to raise onEndEdit by
        // itself.
        field.gameObject.SetActive(false);
        Assert.Equal(["Marina!", "Marina!?"], ended);
    }

    /// <summary>
    /// Each row holds the reason, the clipboard, the limit and the expected text. A carriage return
    /// and a line feed give one space each, hence two in "Ana  María". In the last row "ab" leaves
    /// room for one more char; the octopus needs two and is skipped, and the c still fits.
    /// </summary>
    public static TheoryData<string, string, int, string> Pastes => new()
    {
        { "limit cuts the paste", "Abcdefghijklmnopqrstu", 16, "Abcdefghijklmnop" },
        { "line breaks become spaces", "Ana\r\nMaría", 16, "Ana  María" },
        { "filtered characters are dropped", "<b>Pulpo</b>", 16, "bPulpob" },
        { "nothing on the clipboard", "", 16, "" },
        { "a character of two halves stays whole or stays out", "ab🐙cd", 3, "abc" },
    };

    [Theory, MemberData(nameof(Pastes))]
    public void Paste_takes_what_passes_the_filter_up_to_the_limit(string why, string clipboard, int limit, string expected)
    {
        // The filter sees one char at a time, so it has to accept surrogate halves, or the octopus
        // would be dropped here and not by the limit. It refuses line breaks, so they must already
        // be spaces when it is asked.
        var (ui, field, _, _) = Build(limit, c => char.IsLetterOrDigit(c) || c == ' ' || char.IsSurrogate(c));
        Clipboard.provider = new FakeClipboard(clipboard);
        field.ActivateInputField();
        ui.Frame();
        Chord(ui, Key.Control, Key.V);
        Assert.True(expected == field.text, why);
        Clipboard.provider = null;
    }

    [Fact]
    public void Shift_insert_pastes_too_and_backspace_removes_a_character_of_two_halves_whole()
    {
        var (ui, field, _, _) = Build();
        Clipboard.provider = new FakeClipboard("a🐙");
        field.ActivateInputField();
        ui.Frame();
        Chord(ui, Key.Shift, Key.Insert);
        // The octopus takes two chars, so the caret stands at 3 after the paste, and one step left
        // brings it to 1.
        Assert.Equal(("a🐙", 3), (field.text, field.caretPosition));
        ui.Tap(Key.Left);
        Assert.Equal(1, field.caretPosition); // never between the halves
        ui.Tap(Key.End);
        ui.Tap(Key.Backspace);
        Assert.Equal("a", field.text);
        Clipboard.provider = null;
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay_and_the_caret_blinks_only_while_focused()
    {
        var (ui, field, label, _) = Build();
        field.text = "abcdefghij";
        field.ActivateInputField();
        ui.Frame(0.1f);
        Assert.Equal(10, label.caretIndex);
        ui.input.keys[(int)Key.Backspace] = true;
        ui.Frame(0.1f); // first press
        Assert.Equal("abcdefghi", field.text);
        ui.Frame(0.1f);
        ui.Frame(0.1f);
        ui.Frame(0.1f);
        Assert.Equal("abcdefghi", field.text); // 0.3 s held: not yet
        ui.Frame(0.1f); // 0.4 s
        ui.Frame(0.1f); // 0.5 s: past the delay
        Assert.Equal("abcdefgh", field.text);
        // Once the delay is past, even frames of 0.04 s remove a character each: "abcdefgh" goes
        // to "abcdef" in two.
        ui.Frame(0.04f);
        ui.Frame(0.04f);
        Assert.Equal("abcdef", field.text);
        ui.input.keys[(int)Key.Backspace] = false;
        ui.Frame(0.1f);
        Assert.Equal(6, label.caretIndex);
        ui.Frame(InputField.CaretBlinkSeconds);
        Assert.Equal(-1, label.caretIndex); // the blink's dark half
        ui.Frame(InputField.CaretBlinkSeconds);
        Assert.Equal(6, label.caretIndex);

        ui.PointerAt(new Vector2(10, 10), true); // a press elsewhere takes the keyboard away
        Assert.Equal(-1, label.caretIndex);
        Assert.False(ui.events.isTyping);
    }

    [Fact]
    public void Every_press_between_two_frames_reaches_the_field_in_order_with_the_typing()
    {
        var (ui, field, _, _) = Build();
        ui.Click(new Vector2(640, 460), new Vector2(640, 460));
        Type(ui, "abcdefghijklmnop");
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        // Twelve quick Backspaces, all pressed and released before the frame: twelve characters go.
        for (int i = 0; i < 12; i++) ui.input.AddTap(Key.Backspace);
        ui.Frame();
        Assert.Equal("abcd", field.text);
        Assert.Single(changes);
        ui.Frame();
        Assert.Equal("abcd", field.text); // a tap reaches one frame only

        // x, Backspace, y, z, Left, Left, Q: the keys in their place among the characters.
        ui.input.AddTyped('x');
        // Traced from "abcd": x comes and goes, y and z bring the caret to 6, two Lefts take it to
        // 4, and Q lands there, leaving it at 5.
        ui.input.AddTap(Key.Backspace);
        ui.input.AddTyped('y');
        ui.input.AddTyped('z');
        ui.input.AddTap(Key.Left);
        ui.input.AddTap(Key.Left);
        ui.input.AddTyped('Q');
        ui.Frame();
        ui.input.typedCount = 0;
        Assert.Equal(("abcdQyz", 5), (field.text, field.caretPosition));
    }
}
