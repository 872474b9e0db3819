using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Ads;

/// <summary>The personalised-ads toggle, offered in the EU/EEA only; its choice is stored and goes with every ad request.</summary>
public sealed class AdsSettings : Behaviour
{
    public Toggle? personalizedAds;
    public GameObject? personalizedWindow;

    protected override void Start()
    {
        if (!AdsManagement.IsFromEU()) return;
        personalizedWindow?.SetActive(true);
        if (personalizedAds != null) personalizedAds.isOn = Prefs.GetInt(StoredKeys.PersonalizedAds, 0) == 1;
    }

    public void SetPersonalizedAds(bool value) => Prefs.SetInt(StoredKeys.PersonalizedAds, value ? 1 : 0);
}
