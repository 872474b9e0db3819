using DeepDive.Platform.UI;
using DeepDive.Services;

namespace DeepDive.Tests.Scenes;

public class TitleLinksTests
{
    sealed class FakeOpener : IUrlOpener
    {
        /// <summary>
        /// Kept in the order of the clicks, which the test relies on when it takes the first entry
        /// as the leaderboard.
        /// </summary>
        public readonly List<Uri> opened = new();
        public void Open(Uri address) => opened.Add(address);
    }

    /// <summary>No browser: fails at once, or (like the desktop's opener) later, from another thread.</summary>
    sealed class BrowserlessOpener(bool later) : IUrlOpener
    {
        /// <summary>
        /// Stays null when failures are immediate, which makes Reported do nothing. Each late
        /// failure replaces it, so Reported has to be called after each click.
        /// </summary>
        Thread? _reporter;

        public void Open(Uri address)
        {
            // The two ways to fail: an exception on the caller's own thread, or a report arriving
            // from another one after Open has returned.
            if (!later) throw new InvalidOperationException("no browser");
            _reporter = new Thread(() => ExternalLinks.ReportFailure(address, "exited with 3"));
            _reporter.Start();
        }

        /// <summary>The other thread has reported: frames stepped in a burst could otherwise all come before it runs.</summary>
        public void Reported() => _reporter?.Join(TimeSpan.FromSeconds(10));
    }

    sealed class FakeClipboard : DeepDive.Platform.Devices.IClipboard
    {
        public string? text;
        public string? GetText() => text;
        public void SetText(string value) => text = value;
    }

    /// <summary>
    /// Looks under the title's menu only. Single throws if no button, or more than one, has the
    /// name.
    /// </summary>
    static Button Find(SceneFixture f, string name)
    {
        var buttons = new List<Button>();
        f.s.menu.gameObject.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.name == name);
    }

    [Fact]
    public void The_titles_leaderboard_and_promotion_card_open_their_pages_and_the_card_can_be_put_away()
    {
        // Spanish, whatever the machine's language: the page opens in the game's.
        using var f = new SceneFixture(beforeBuild: () => DeepDive.Platform.Storage.Prefs.SetInt(StoredKeys.PlayerLang, 0));
        var opener = new FakeOpener();
        ExternalLinks.opener = opener;
        f.Seconds(1f);
        f.Click(Find(f, "Leaderboard"));
        f.Click(Find(f, "Play Now"));
        // The query is cut off and checked separately below. The trailing slash is trimmed because
        // Uri adds one to an address with no path.
        Assert.Equal(new[] { ExternalLinks.DefaultLeaderboardUrl, ExternalLinks.DefaultCrossPromotionUrl },
            opener.opened.Select(u => u.GetLeftPart(UriPartial.Path).TrimEnd('/')));
        // The leaderboard page opens in the game's language.
        Assert.Equal("?hl=es", opener.opened[0].Query);
        var card = Find(f, "Play Now").transform.parent!.gameObject;
        Assert.True(card.activeSelf, "the card stays open after its link");
        f.Click(Find(f, "No"));
        Assert.False(card.activeSelf);
    }

    [Theory]
    [InlineData(false, 0, "No se pudo abrir el navegador. La dirección está copiada:")]
    [InlineData(true, 1, "No browser could be opened. The address is copied:")]
    public void A_link_no_browser_opens_shows_its_address_copies_it_and_is_logged_once(bool later, int lang, string says)
    {
        using var f = new SceneFixture(beforeBuild: () => DeepDive.Platform.Storage.Prefs.SetInt(StoredKeys.PlayerLang, lang));
        var clipboard = new FakeClipboard();
        DeepDive.Platform.Devices.Clipboard.provider = clipboard;
        var opener = new BrowserlessOpener(later);
        ExternalLinks.opener = opener;
        var note = f.s.linkFailureNote;
        f.Seconds(1f);
        Assert.False(note.note!.activeInHierarchy);

        f.Click(Find(f, "Play Now"));
        opener.Reported();
        // A report from another thread shows up only on a later frame, so the note is awaited
        // instead of expected at once.
        Assert.True(f.host.StepUntil(() => note.note.activeInHierarchy, 120));
        Assert.Equal(ExternalLinks.crossPromotionUrl, note.address!.text);
        Assert.Equal(ExternalLinks.crossPromotionUrl, clipboard.text);
        Assert.Equal(says, note.note.GetComponentInChildren<DeepDive.Platform.UI.Text>()!.text);

        // Pressed again: shown and copied again, not logged again.
        f.Click(Find(f, "Play Now"));
        opener.Reported();
        f.Seconds(0.5f);
        // Fails on no entry as well as on two, so the failure must be logged, and only for the
        // first press.
        Assert.Single(f.log.Entries, e => e.Message.Contains(ExternalLinks.crossPromotionUrl));
        // The leaderboard's address takes the note's place.
        f.Click(Find(f, "Leaderboard"));
        opener.Reported();
        // Compared by its start, because the opened address also carries the language query.
        Assert.True(f.host.StepUntil(() => note.address.text.StartsWith(ExternalLinks.leaderboardUrl, StringComparison.Ordinal), 120));
        Assert.Equal(note.address.text, clipboard.text);

        // Waits out the note's full showing time after the last failure, with a second to spare.
        f.Seconds(LinkFailureNote.ShowSeconds + 1f);
        Assert.False(note.note.activeInHierarchy);
    }
}
