using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Ads;

/// <summary>
/// The personalised-ads toggle, offered in the EU/EEA only; its choice is stored and goes with every ad request. It
/// shows the stored answer whenever it is shown, also one the consent window gave after the settings were built.
/// </summary>
public sealed class AdsSettings : Behaviour
{
    public Toggle? personalizedAds;
    public GameObject? personalizedWindow;

    protected override void Start() => Follow();

    protected override void OnEnable() => Follow();

    // The consent window may answer while the settings are open: the toggle follows at once.
    protected override void Update()
    {
        if (personalizedAds != null && personalizedWindow is { activeSelf: true } && personalizedAds.isOn != StoredOn) Follow();
    }

    static bool StoredOn => Prefs.GetInt(StoredKeys.PersonalizedAds, 0) == 1;

    void Follow()
    {
        if (!AdsManagement.IsFromEU()) return;
        personalizedWindow?.SetActive(true);
        // Set like a player's change, as the toggle's handler stores the same value again.
        if (personalizedAds != null && personalizedAds.isOn != StoredOn) personalizedAds.isOn = StoredOn;
    }

    public void SetPersonalizedAds(bool value) => Prefs.SetInt(StoredKeys.PersonalizedAds, value ? 1 : 0);
}
