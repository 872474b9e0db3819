using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.UI;

namespace DeepDive.Localisation;

/// <summary>A fixed label that writes the translation of its key when it starts and on every language change.</summary>
public sealed class LocalizedText : Behaviour
{
    public static List<LocalizedText> txts = new();

    public LocalizedString localizedString;
    public RichTextLabel? tmpText;
    public Text? text;

    /// <summary>Puts a self-translating label with <paramref name="key"/> on the object of <paramref name="label"/>.</summary>
    public static LocalizedText Attach(Text label, string key)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.localizedString = new LocalizedString(key);
        return localized;
    }

    /// <summary>Gives the label <paramref name="key"/> and shows its translation now (a label whose text the game chooses).</summary>
    public static void SetKey(Text label, string key)
    {
        var localized = label.GetComponent<LocalizedText>() ?? Attach(label, key);
        localized.localizedString = new LocalizedString(key);
        localized.Translate();
    }

    // Each showing writes the translation before its first frame is drawn: a label first shown late (under a panel
    // hidden until now) would otherwise draw the text it was built with for one frame, before its Start.
    protected override void OnEnable()
    {
        if (localizedString.key != null) Translate();
    }

    protected override void Start()
    {
        txts.Add(this);
        Translate();
    }

    protected override void OnDestroy()
    {
        txts.RemoveReference(this);
    }

    public void Translate()
    {
        var display = FindDisplay();
        if (display == null) return;
        display.text = LocalizationSystem.GetLocalizedText(localizedString.key);
    }

    public void WriteKey()
    {
        var display = FindDisplay();
        if (display == null) return;
        display.text = localizedString.key ?? "";
    }

    /// <summary>Every registered label, in the order they started, visible or not.</summary>
    internal static void TranslateAll()
    {
        for (int i = 0; i < txts.Count; i++) txts[i].Translate();
    }

    Text? FindDisplay()
    {
        tmpText = GetComponent<RichTextLabel>();
        if (tmpText != null) return tmpText;
        // A rich-text label is a text too, so the plain one is only asked for when there is none.
        text = GetComponent<Text>();
        if (text != null) return text;
        // One bare label must not stop a language change from reaching the others.
        Debug.LogWarning("LocalizedText on \"" + gameObject.name + "\" has no text to write \"" + localizedString.key + "\" into");
        return null;
    }

    internal static void ResetStatics() => txts = new();
}
