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
        Assert.Equal(offered, toggle.gameObject.activeSelf);
        if (!offered) return;
        Assert.Equal(on, toggle.isOn);
        Assert.Equal(stored, Prefs.HasKey(StoredKeys.PersonalizedAds) ? Prefs.GetInt(StoredKeys.PersonalizedAds) : null);

        // The player's change is stored: 1 for on, 0 for off.
        f.host.Step();
        var c = toggle.rectTransform.GetHitRect().center;
        f.host.input.pointerPosition = c;
        f.host.input.pointerPresent = true;
        f.host.input.pointerDown = true;
        f.host.Step();
        f.host.input.pointerDown = false;
        f.host.Step();
        Assert.Equal(on ? 0 : 1, Prefs.GetInt(StoredKeys.PersonalizedAds));
    }
}
