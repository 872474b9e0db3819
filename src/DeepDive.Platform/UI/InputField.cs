using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;

namespace DeepDive.Platform.UI;

/// <summary>
/// A one-line text box. Selected (by a click, Tab or the code) it takes the keyboard: typed characters
/// go in at the caret, Backspace, Delete, Home, End and the arrows edit, Ctrl+V or Shift+Insert paste,
/// Enter submits and Esc puts back the text it had when it was selected.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>Half a blink of the caret, in real seconds.</summary>
    public const float CaretBlinkSeconds = 0.53f;
    /// <summary>A held editing key repeats after this long, then every <see cref="RepeatEverySeconds"/>.</summary>
    public const float RepeatDelaySeconds = 0.45f;
    public const float RepeatEverySeconds = 0.04f;

    string _text = "";
    string _atSelection = "";
    int _caret;
    bool _wasFocused;
    double _caretSince;
    Key _heldKey;
    double _repeatAt;

    /// <summary>The label that shows the text; its caret is set while the field is focused.</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty (a hint such as "Your name").</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Which characters may be typed or pasted in; null lets every character in.</summary>
    public Func<char, bool>? characterFilter { get; set; }

    /// <summary>Raised after each change the player makes.</summary>
    public ValueEvent<string> onValueChanged { get; } = new();
    /// <summary>Raised by Enter while the field has the keyboard.</summary>
    public ValueEvent<string> onSubmit { get; } = new();
    /// <summary>Raised when the field loses the keyboard (Tab, a click elsewhere, its screen closing), except by Esc.</summary>
    public ValueEvent<string> onEndEdit { get; } = new();

    /// <summary>The text; set from code it is cut to <see cref="characterLimit"/> but not filtered, and raises nothing.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            _text = value;
            _caret = Math.Min(_caret, _text.Length);
            Show();
        }
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ShowCaretNow(); }
    }

    /// <summary>True while the field has the keyboard.</summary>
    public bool isFocused => EventSystem.current is { } es && es.selected == this && IsInteractable();

    public void ActivateInputField()
    {
        if (EventSystem.current is { } es) es.selected = this;
    }

    public void DeactivateInputField()
    {
        if (EventSystem.current is { } es && es.selected == this) es.selected = null;
    }

    internal override bool capturesKeyboard => isFocused;

    // A press selects the field; the caret stays where it was (at the end when it is first selected).
    internal override void OnPointerDown(Vector2 screenPoint) => ActivateInputField();

    internal override void OnClick() => ActivateInputField();

    internal override void OnSubmit()
    {
        if (isFocused) onSubmit.Invoke(_text);
        else ActivateInputField();
    }

    internal override void OnCancel()
    {
        bool changed = !string.Equals(_text, _atSelection, StringComparison.Ordinal);
        _text = _atSelection;
        _caret = _text.Length;
        _wasFocused = false; // undone, not ended: no end-of-edit
        DeactivateInputField();
        Show();
        if (changed) onValueChanged.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        if (_wasFocused) onEndEdit.Invoke(_text);
        _wasFocused = false;
        _heldKey = Key.None;
        Show();
    }

    protected override void Update()
    {
        bool focused = isFocused;
        if (focused && !_wasFocused)
        {
            _atSelection = _text;
            _caret = _text.Length;
            ShowCaretNow();
        }
        else if (!focused && _wasFocused) onEndEdit.Invoke(_text);
        _wasFocused = focused;
        if (focused) Edit();
        Show();
    }

    static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    void Edit()
    {
        string before = _text;
        var typed = Input.typedText;
        int typedAt = 0;
        int taps = Input.tapCount;
        if (taps > 0)
        {
            // Every press of the frame in its order among the typed characters: twelve quick Backspaces remove twelve.
            for (int i = 0; i < taps; i++)
            {
                InsertTyped(typed, ref typedAt, Input.TypedBeforeTap(i));
                var k = Input.GetTap(i);
                if (IsEditKey(k))
                {
                    ApplyEdit(k);
                    _heldKey = k;
                    _repeatAt = Time.realtimeAsDouble + RepeatDelaySeconds;
                }
            }
            InsertTyped(typed, ref typedAt, typed.Length);
            // A key held since an earlier frame repeats; one tapped this frame starts its delay again.
            if (!Tapped(_heldKey) && Repeats(_heldKey)) ApplyEdit(_heldKey);
        }
        else
        {
            InsertTyped(typed, ref typedAt, typed.Length);
            for (int i = 0; i < EditKeys.Length; i++)
                if (Pressed(EditKeys[i])) ApplyEdit(EditKeys[i]);
        }
        if ((Input.GetKey(Key.Control) && Input.GetKeyDown(Key.V)) || (Input.GetKey(Key.Shift) && Input.GetKeyDown(Key.Insert)))
            Paste(Clipboard.GetText());

        if (!ReferenceEquals(before, _text))
        {
            ShowCaretNow();
            onValueChanged.Invoke(_text);
        }
    }

    void InsertTyped(ReadOnlySpan<char> typed, ref int from, int to)
    {
        for (int i = from; i < to && i < typed.Length; i++)
        {
            // A character outside the first plane comes as two halves that only go in together.
            if (char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                InsertPair(typed[i], typed[i + 1]);
                i++;
                from = i + 1;
            }
            else
            {
                Insert(typed[i]);
                from = i + 1;
            }
        }
    }

    static bool IsEditKey(Key k) => Array.IndexOf(EditKeys, k) >= 0;

    static bool Tapped(Key k)
    {
        for (int i = 0; i < Input.tapCount; i++)
            if (Input.GetTap(i) == k) return true;
        return false;
    }

    void ApplyEdit(Key k)
    {
        switch (k)
        {
            case Key.Backspace when _caret > 0:
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                break;
            case Key.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1);
                break;
            case Key.Left: MoveCaret(-1); break;
            case Key.Right: MoveCaret(+1); break;
            case Key.Home: caretPosition = 0; break;
            case Key.End: caretPosition = _text.Length; break;
        }
    }

    /// <summary>Inserts what passes the filter, up to the limit; line breaks and tabs become spaces first.</summary>
    public void Paste(string pasted)
    {
        for (int i = 0; i < pasted.Length; i++)
        {
            char c = pasted[i] is '\n' or '\r' or '\t' ? ' ' : pasted[i];
            if (char.IsHighSurrogate(c) && i + 1 < pasted.Length && char.IsLowSurrogate(pasted[i + 1])) { InsertPair(c, pasted[i + 1]); i++; }
            else Insert(c);
        }
    }

    void Insert(char c)
    {
        if (char.IsSurrogate(c) || char.IsControl(c)) return;
        if (characterFilter != null && !characterFilter(c)) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        _text = string.Concat(_text.AsSpan(0, _caret), new ReadOnlySpan<char>(in c), _text.AsSpan(_caret));
        _caret++;
    }

    void InsertPair(char high, char low)
    {
        // A filter judges single characters: only an unfiltered field takes such a character.
        if (characterFilter != null) return;
        if (characterLimit > 0 && _text.Length + 2 > characterLimit) return;
        Span<char> pair = [high, low];
        _text = string.Concat(_text.AsSpan(0, _caret), pair, _text.AsSpan(_caret));
        _caret += 2;
    }

    void MoveCaret(int step)
    {
        int next = _caret + step;
        // Never between the two halves of one character.
        if (next > 0 && next < _text.Length && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1])) next += step;
        caretPosition = next;
    }

    /// <summary>A key's first press, then its repeats while it is held (Home and End do not repeat).</summary>
    bool Pressed(Key k)
    {
        double now = Time.realtimeAsDouble;
        if (Input.GetKeyDown(k))
        {
            _heldKey = k;
            _repeatAt = now + RepeatDelaySeconds;
            return true;
        }
        return Repeats(k);
    }

    /// <summary>A repeat of the held key is due.</summary>
    bool Repeats(Key k)
    {
        double now = Time.realtimeAsDouble;
        if (k is Key.None or Key.Home or Key.End || _heldKey != k || !Input.GetKey(k) || now < _repeatAt) return false;
        // After a long frame the repeats carry on from now, not in a burst.
        _repeatAt = Math.Max(_repeatAt + RepeatEverySeconds, now);
        return true;
    }

    void ShowCaretNow() => _caretSince = Time.realtimeAsDouble;

    void Show()
    {
        if (textComponent != null)
        {
            textComponent.text = _text;
            bool on = isFocused && (Time.realtimeAsDouble - _caretSince) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
            textComponent.caretIndex = on ? _caret : -1;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }
}
