/*
 * Takes the money window's ad offer from the button press to the coins. The switch brings the
 * window up by one of three routes, and from there the cases share one path: press Watch, wait for
 * the skip, skip, then check the balance, the window and the time scale. The routes differ at the
 * end in whether a confirmation message has to appear on the screen underneath.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Server.Ads;
using DeepDive.Tests.Scenes.Screens;
using DeepDive.Tests.Desktop.Video;

namespace DeepDive.Tests.Ads;

/// <summary>The money window, opened from each of its three screens, pays 50 through a real trailer, once.</summary>
public class MoneyWindowAdTests
{
    /// <summary>
    /// Looks the button up by name, hidden ones included; Single throws unless exactly one is
    /// called Watch.
    /// </summary>
    static Button Watch(AdRig rig)
    {
        var buttons = new List<Button>();
        rig.f.s.moneyWindow.gameObject.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Single(b => b.name == "Watch");
    }

    [Theory]
    [InlineData("game over")]
    [InlineData("outfits")]
    [InlineData("shop")]
    public void Fifty_coins_for_a_trailer_watched_to_its_skip(string from)
    {
        using var rig = new AdRig(AdNetworkSettings.NoFillProfile);
        rig.ads.fake.adsDownloader = new TestCatalogue(TestVideos.Clip(seconds: 1));
        // A share of 100 sends the request straight to the in-house player, which is why it is
        // expected right after the press without waiting a frame.
        rig.ads.manager.requestAdInfo = new TestConfig(new() { ["FakeAdFrequency"] = "100" });
        GameObject confirmation;
        switch (from)
        {
            case "game over":
                TitleScreens.StartRun(rig.f);
                rig.f.Seconds(2.1f);
                rig.f.s.swimmer.ForceGameOver();
                Assert.True(rig.Until(() => rig.f.s.reviveNo.IsInteractable(), 5f));
                // The window is reached from the game over screen, so the revive offer has to be
                // declined first.
                rig.Click(rig.f.s.reviveNo);
                Assert.True(rig.Until(() => rig.f.s.gameOver.economyButton!.IsInteractable(), 20f));
                rig.Click(rig.f.s.gameOver.economyButton!);
                confirmation = rig.f.s.gameOver.extraConfirmation!;
                break;
            case "outfits":
                TitleScreens.Open(rig.f, TitleScreens.Outfits, rig.f.s.outfitsBack);
                rig.Click(rig.f.s.outfitCoinsButton);
                confirmation = rig.f.s.customization.adConfirmMsg!;
                break;
            default:
                TitleScreens.Open(rig.f, TitleScreens.Shop, rig.f.s.shopBack);
                rig.Click(rig.f.s.shopButtons[0].myButton!); // too little money: the window opens
                // The shop route has no confirmation to check, and the null skips that assertion
                // below.
                confirmation = null!;
                break;
        }
        Assert.True(rig.f.s.moneyWindow.gameObject.activeSelf);
        // Read only once the window is open, so that coins gained on the way there are not taken
        // for the ad's 50.
        int before = EconomySystem.GetCurrentMoney();

        rig.Click(Watch(rig));
        Assert.True(rig.ads.fake.gameObject.activeSelf);
        Assert.Equal(before, EconomySystem.GetCurrentMoney()); // nothing before the reward
        Assert.True(rig.Until(() => rig.ads.skipButton.gameObject.activeSelf, 40f));
        rig.Click(rig.ads.skipButton);

        Assert.Equal(before + 50, EconomySystem.GetCurrentMoney());
        Assert.False(rig.f.s.moneyWindow.gameObject.activeSelf);
        if (confirmation != null) Assert.True(confirmation.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Two more seconds of frames give a second payment time to show up.
        rig.f.Seconds(2f);
        Assert.Equal(before + 50, EconomySystem.GetCurrentMoney());
    }
}
