using DeepDive.Platform.UI;
using DeepDive.Services;

namespace DeepDive.Tests.Scenes;

public class TitleLinksTests
{
    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<Uri> opened = new();
        public void Open(Uri address) => opened.Add(address);
    }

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
        Assert.Equal(new[] { ExternalLinks.DefaultLeaderboardUrl, ExternalLinks.DefaultCrossPromotionUrl },
            opener.opened.Select(u => u.GetLeftPart(UriPartial.Path).TrimEnd('/')));
        // The leaderboard page opens in the game's language.
        Assert.Equal("?hl=es", opener.opened[0].Query);
        var card = Find(f, "Play Now").transform.parent!.gameObject;
        Assert.True(card.activeSelf, "the card stays open after its link");
        f.Click(Find(f, "No"));
        Assert.False(card.activeSelf);
    }
}
