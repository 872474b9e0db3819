using System.Runtime.InteropServices;

namespace DeepDive.Platform.UI;

/// <summary>A label: text in one font at a reference size, optionally with style markup.</summary>
public class Text : Graphic
{
    string _text = "";
    float _fontSize = 28f;
    bool _bold;
    bool _richText;
    bool _dirty = true;
    string _shown = "";
    readonly List<TextRun> _runs = new();
    RichTextParser? _parser;

    public string text
    {
        get => _text;
        set { value ??= ""; if (!string.Equals(value, _text, StringComparison.Ordinal)) { _text = value; _dirty = true; } }
    }

    /// <summary>Size in reference pixels (titles 64, headers 40, body 28, small 22).</summary>
    public float fontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = value; _dirty = true; } }
    }

    public bool bold
    {
        get => _bold;
        set { if (value != _bold) { _bold = value; _dirty = true; } }
    }

    /// <summary>Reads b, i, color and size tags in <see cref="text"/> instead of showing them.</summary>
    public bool richText
    {
        get => _richText;
        set { if (value != _richText) { _richText = value; _dirty = true; } }
    }

    public TextAlignment alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>Break lines at the box width.</summary>
    public bool wrap { get; set; } = true;
    /// <summary>A dark drop shadow, for text on the game view.</summary>
    public bool shadow { get; set; }
    /// <summary>Where a text caret is drawn (a character index of <see cref="shownText"/>), or -1 for none.</summary>
    public int caretIndex { get; set; } = -1;

    /// <summary>The text as shown: tags removed when rich text is on. Parsed once per change.</summary>
    public string shownText { get { Refresh(); return _shown; } }

    /// <summary>Styled stretches of <see cref="shownText"/>, in order.</summary>
    public ReadOnlySpan<TextRun> runs { get { Refresh(); return CollectionsMarshal.AsSpan(_runs); } }

    void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_richText)
        {
            _parser ??= new RichTextParser();
            _shown = _parser.Parse(_text, _fontSize, _bold, _runs);
        }
        else
        {
            _shown = _text;
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(0, _text.Length, _bold, false, false, default, _fontSize));
        }
    }
}
