/*
 * Checks the personalised-ads toggle against the stored choice, in the bare scene with no ad
 * server running. The region is set before the scene is built, and the settings are opened from
 * the title. The first test then compares toggle and store both ways: what the stored value shows,
 * and what a click writes. The second changes the store from elsewhere, first through the consent
 * window and then directly, and expects the toggle to follow.
 */
using DeepDive.Ads;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Storage;
using DeepDive.Tests.Scenes;
using DeepDive.Tests.Scenes.Screens;

namespace DeepDive.Tests.Ads;

public class AdsSettingsTests
{
    [Theory]
    [InlineData("US", null, false, false)]
    [InlineData("US", 1, false, false)]
    [InlineData("ES", null, true, false)]
    [InlineData("ES", 1, true, true)]
    [InlineData("ES", 2, true, false)]
    public void The_personalised_ads_row_is_offered_in_the_EU_only_and_starts_from_the_stored_choice(string region, int? stored, bool offered, bool on)
    {
        using var f = new SceneFixture(beforeBuild: () =>
        {
            DeviceRegion.code = region;
            if (stored is int v) Prefs.SetInt(StoredKeys.PersonalizedAds, v);
        });
        TitleScreens.Open(f, 2, f.s.settingsBack);
        var toggle = f.s.ads.settings.personalizedAds!;
        Assert.Equal(offered, toggle.gameObject.activeInHierarchy);
        // Under the privacy heading, which shows with it.
        Assert.Equal(offered, toggle.transform.parent!.Find("Privacy Header")!.gameObject.activeInHierarchy);
        // Outside the EU the test ends here. The US row with a stored 1 shows that an earlier yes
        // does not bring the toggle back.
        if (!offered) return;
        Assert.Equal(on, toggle.isOn);
        // Showing the row must not write to the store: with nothing stored the key is still
        // missing, which stays distinct from a stored 0.
        Assert.Equal(stored, Prefs.HasKey(StoredKeys.PersonalizedAds) ? Prefs.GetInt(StoredKeys.PersonalizedAds) : null);

        // The player's change is stored: 1 for on, 0 for off.
        f.host.Step();
        var c = toggle.rectTransform.GetHitRect().center;
        f.host.input.pointerPosition = c;
        f.host.input.pointerPresent = true;
        // A click is a press in one frame and a release in the next, so each needs its own step.
        f.host.input.pointerDown = true;
        f.host.Step();
        f.host.input.pointerDown = false;
        f.host.Step();
        // A stored 2 shows as off, so the click turns it on and stores 1; a stored 1 shows as on
        // and becomes 0.
        Assert.Equal(on ? 0 : 1, Prefs.GetInt(StoredKeys.PersonalizedAds));
    }

    [Fact]
    public void The_toggle_shows_the_consent_answer_given_after_the_settings_first_opened()
    {
        using var f = new SceneFixture(beforeBuild: () => DeviceRegion.code = "ES");
        TitleScreens.Open(f, 2, f.s.settingsBack);
        var toggle = f.s.ads.settings.personalizedAds!;
        Assert.False(toggle.isOn);

        // The network asks while the settings are open; the player says yes.
        bool? answer = null;
        f.s.ads.consent.ShowConsent(yes => answer = yes);
        f.Click(f.s.ads.consentYes);
        Assert.True(answer);
        f.host.Step();
        Assert.True(toggle.isOn, "follows the answer while shown");

        // Changed behind the closed settings: shown as stored when they open again.
        f.Click(f.s.settingsBack);
        f.Seconds(1f);
        Prefs.SetInt(StoredKeys.PersonalizedAds, 0);
        TitleScreens.Open(f, 2, f.s.settingsBack);
        Assert.False(toggle.isOn, "follows the stored answer when shown again");
        // Showing the screen again must not write the toggle's earlier yes over the stored 0.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.PersonalizedAds));
    }
}
