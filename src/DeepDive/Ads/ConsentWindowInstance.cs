/*
 * Answers the consent question from the stored choice when there is one; otherwise keeps the
 * caller's callback and opens the window. A button press then stores the choice, passes it to that
 * callback and closes the window.
 */
using DeepDive.Platform.AdNetwork;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;

namespace DeepDive.Ads;

/// <summary>
/// The consent question, shown when the ad network asks for it and the player has not answered yet; the answer is
/// the personalised-ads choice of the settings.
/// </summary>
public sealed class ConsentWindowInstance : Behaviour, IConsentForm
{
    public static ConsentWindowInstance? consentWindowInstance;

    public GameObject? consentWindow;
    public Button? yesButton;
    public Button? noButton;
    public Button? privacyButton;

    Action<bool>? _answered;

    protected override void Awake()
    {
        consentWindowInstance = this;
        yesButton?.onClick.AddListener(() => Answer(true));
        noButton?.onClick.AddListener(() => Answer(false));
        privacyButton?.onClick.AddListener(() => AdsManagement.instance?.PrivacyPolicy());
    }

    public void ShowConsent(Action<bool> answered)
    {
        if (Prefs.HasKey(StoredKeys.PersonalizedAds))
        {
            answered(Prefs.GetInt(StoredKeys.PersonalizedAds) == 1);
            return;
        }
        // Held until a button is pressed; another call before then replaces it, and the earlier
        // callback is not run.
        _answered = answered;
        consentWindow?.SetActive(true);
    }

    void Answer(bool yes)
    {
        // Stored before the callback runs, so an ad loaded from inside it already reads the new
        // choice.
        Prefs.SetInt(StoredKeys.PersonalizedAds, yes ? 1 : 0);
        var answered = _answered;
        // Cleared first, so a further press stores its choice without calling back again.
        _answered = null;
        answered?.Invoke(yes);
        ActivateInstance(yes);
    }

    public void ActivateInstance(bool toggle)
    {
        _ = toggle;
        consentWindow?.SetActive(false);
    }

    internal static void ResetStatics() => consentWindowInstance = null;
}
