/*
 * Checks how labels get their text: when they start, when the language changes, when they are
 * first shown late and when the key itself is written. xUnit builds a new instance for each test,
 * so each begins with a host under a Spanish locale and the same small menu tree. Tests that need
 * running labels take a host step first, which starts those under active objects. The shop panel
 * is built inactive to hold back one label that has not started.
 */
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Tests.Localisation;

public class LocalizedTextTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the new scene and the locale are in
    /// place before the first label is made.
    /// </summary>
    readonly HeadlessHost _host = FreshLanguage.Start("es_ES.UTF-8");
    readonly GameObject _settingsPanel, _shopPanel, _doomed;
    readonly Text _play, _bothPlain, _title, _shopTitle, _doomedText;
    readonly RichTextLabel _bothRich;
    readonly LocalizedText _bare;

    public LocalizedTextTests()
    {
        var menu = new GameObject("Menu");
        _play = Label("Play", menu, LocalizationKeys.MENU_PLAY);
        // Started between the others, so a switch has to walk past it.
        _bare = new GameObject("Bare", menu.transform).AddComponent<LocalizedText>();
        // It has a key but no text component on its object to write to, which is what earns the
        // warning.
        _bare.localizedString = new LocalizedString(LocalizationKeys.MENU_SHOP);
        var both = new GameObject("Both", menu.transform);
        _bothPlain = both.AddComponent<Text>();
        _bothPlain.text = "plain";
        _bothRich = both.AddComponent<RichTextLabel>();
        // Two text components share this object: attaching to the rich one must translate that one
        // and leave "plain" in the other.
        LocalizedText.Attach(_bothRich, LocalizationKeys.MENU_QUIT);

        _settingsPanel = new GameObject("Settings", menu.transform);
        _title = Label("Title", _settingsPanel, LocalizationKeys.SETTINGS_TITLE);
        _doomed = new GameObject("Doomed", menu.transform);
        _doomedText = Label("Text", _doomed, LocalizationKeys.BACK);

        _shopPanel = new GameObject("Shop", menu.transform, active: false);
        _shopTitle = Label("Title", _shopPanel, LocalizationKeys.SHOP_TITLE);
    }

    static Text Label(string name, GameObject parent, string key)
    {
        var text = new GameObject(name, parent.transform).AddComponent<Text>();
        LocalizedText.Attach(text, key);
        return text;
    }

    [Fact]
    public void Labels_translate_when_they_start_and_a_bare_one_is_skipped_with_a_warning()
    {
        using var log = Debug.Capture();
        _host.Step();

        Assert.Equal("JUGAR", _play.text);
        Assert.Equal("Ajustes", _title.text);
        Assert.Equal("Salir", _bothRich.text);
        Assert.Equal("plain", _bothPlain.text);
        Assert.Equal("", _shopTitle.text); // never shown, never started
        Assert.Equal(0, Prefs.GetInt(StoredKeys.PlayerLang, -1));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Bare"));
        // Play, Bare, Both, the settings title and the doomed text make five: the bare label
        // counts although it shows nothing, the unstarted shop title does not.
        Assert.Equal(5, LocalizedText.txts.Count);
    }

    [Fact]
    public void A_switch_retranslates_every_registered_label_hidden_ones_too()
    {
        _host.Step();
        _settingsPanel.SetActive(false);
        Objects.Destroy(_doomed);
        // Lets the destruction take effect before the switch. The log is captured only after this
        // step, so the warning found below comes from the switch and not from the labels starting.
        _host.Step();

        using var log = Debug.Capture();
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);

        Assert.Equal("PLAY", _play.text);
        Assert.Equal("Quit", _bothRich.text); // after the bare label in the walk
        Assert.Equal("plain", _bothPlain.text);
        Assert.Equal("Settings", _title.text); // hidden at the switch
        Assert.Equal("Volver", _doomedText.text); // destroyed before it
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Bare"));
        Assert.Equal(1, Prefs.GetInt(StoredKeys.PlayerLang));

        _shopPanel.SetActive(true);
        _host.Step();
        Assert.Equal("Power-ups", _shopTitle.text);
    }

    [Fact]
    public void A_label_first_shown_late_is_translated_before_its_first_frame()
    {
        _host.Step();
        _shopTitle.text = "Power-ups"; // what the screen was built with
        _shopPanel.SetActive(true);
        // Shown from a handler in the middle of a frame: drawn in this frame, started only in the next.
        Assert.Equal(LocalizationSystem.GetLocalizedText(LocalizationKeys.SHOP_TITLE), _shopTitle.text);
        // Guards the check above, which would also pass if the Spanish entry were the very text
        // the screen was built with.
        Assert.NotEqual("Power-ups", _shopTitle.text);
    }

    [Fact]
    public void Choosing_the_language_in_use_touches_no_label()
    {
        _host.Step();
        _play.text = "scribbled";
        // Spanish is already in use from the locale, so the scribble would be lost only if the
        // labels were walked again.
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.Equal("scribbled", _play.text);
    }

    [Fact]
    public void Writing_the_key_shows_it_untranslated()
    {
        var label = _play.GetComponent<LocalizedText>()!;
        // The leading space has to reach the screen: WriteKey shows the key as it is held, neither
        // looked up nor trimmed.
        label.localizedString = new LocalizedString(" MENU_PLAY");
        label.WriteKey();
        Assert.Equal(" MENU_PLAY", _play.text);
    }

    [Fact]
    public void Looking_up_a_clean_key_allocates_nothing()
    {
        var play = new LocalizedString(LocalizationKeys.MENU_PLAY);
        // A first read may do one-time work, so it stays outside the measurement; the hundred
        // after it must leave this thread's byte counter exactly where it was.
        _ = play.value;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _ = play.value;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
