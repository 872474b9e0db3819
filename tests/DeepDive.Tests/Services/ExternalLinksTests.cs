/*
 * Checks ExternalLinks without a scene: which addresses it passes on, and what it does when the
 * opener throws. The leaderboard button and the promotion popup are tried on bare GameObjects, and
 * a recording opener shows what they ask for.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Services;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Services;

public class ExternalLinksTests
{
    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool fail;
        /// <summary>
        /// Throws before recording, so a failed address never appears in the list.
        /// </summary>
        public void Open(Uri address)
        {
            if (fail) throw new InvalidOperationException("no browser");
            opened.Add(address.AbsoluteUri);
        }
    }

    readonly FakeOpener _opener = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so each starts from FreshProcess.Start with an
    /// empty recorder. The fake goes in after that call, so it is in place when the test begins.
    /// </summary>
    public ExternalLinksTests()
    {
        FreshProcess.Start();
        ExternalLinks.opener = _opener;
    }

    /// <summary>
    /// Absolute http and https addresses pass, even with spaces around them; other schemes,
    /// relative paths, empty and null are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/board", true)]
    [InlineData("http://example.org/x?y=1", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/a", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)] // would read as an option to the opener
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_reach_the_opener(string? url, bool opened)
    {
        using var log = Debug.Capture();
        Assert.Equal(opened, ExternalLinks.Open(url));
        Assert.Equal(opened ? 1 : 0, _opener.opened.Count);
        Assert.Equal(!opened, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused")));
    }

    [Fact]
    public void Leaderboard_button_opens_the_configured_page()
    {
        var services = new GameObject("Leaderboard").AddComponent<PlayServices>();
        services.ShowLeaderboard();
        // Changed between two presses of the same button, so the address has to be read at the
        // press and not kept from the first one.
        ExternalLinks.leaderboardUrl = "https://scores.example.net/deep";
        services.ShowLeaderboard();

        Assert.Equal(new[] { ExternalLinks.DefaultLeaderboardUrl, "https://scores.example.net/deep" }, _opener.opened.Select(u => new Uri(u).GetLeftPart(UriPartial.Path)));
        Assert.Null(PlayServices.script);
    }

    [Fact]
    public void Cross_promotion_opens_each_press_and_only_No_closes_it()
    {
        var popup = new GameObject("TryNewGame").AddComponent<TryNewGame>();
        popup.TryNewGameButton();
        popup.TryNewGameButton();
        Assert.Equal(2, _opener.opened.Count);
        Assert.True(popup.gameObject.activeSelf);

        popup.No();
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        _opener.fail = true;
        using var log = Debug.Capture();
        // The opener's exception comes back as false, and its message must still be found in the
        // log.
        Assert.False(ExternalLinks.Open(ExternalLinks.DefaultCrossPromotionUrl));
        Assert.Contains(log.Entries, e => e.Message.Contains("no browser"));
    }
}
