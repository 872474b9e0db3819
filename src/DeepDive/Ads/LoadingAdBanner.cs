using System.Collections;
using System.Globalization;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Ads;

/// <summary>The loading overlay's counter and, from the tenth second, its cancel button: the way out when no ad comes.</summary>
public sealed class LoadingAdBanner : Behaviour
{
    public Text? loadingText;
    public GameObject? cancelButton;
    /// <summary>The trailer player over the overlay: once its reward is on offer, its skip is the one way out.</summary>
    public FakeAdsManager? player;
    public string loadingTextString = "Loading ad...\n";
    /// <summary>When set, the text before the counter follows the player's language.</summary>
    public string? loadingTextKey;

    static readonly WaitForSecondsRealtime OneSecond = new(1f);
    // The counter's texts, made once per prefix when the overlay opens: it stays up under every trailer.
    readonly string?[] _texts = new string?[128];
    string _textsFor = "";
    int _counter;

    protected override void OnEnable()
    {
        StopAllRoutines();
        if (loadingTextKey != null) loadingTextString = Localisation.LocalizationSystem.GetLocalizedText(loadingTextKey) + "\n";
        // The counter's texts made now, not one a second while the overlay stands in the frame loop.
        for (int i = 0; i < _texts.Length; i++) CounterText(i);
        StartRoutine(Timer());
    }

    // The cancel sits above the in-house player, outside the overlay: it goes when the overlay goes.
    protected override void OnDisable() => cancelButton?.SetActive(false);

    IEnumerator Timer()
    {
        _counter = 0;
        while (true)
        {
            if (loadingText != null) loadingText.text = CounterText(_counter);
            ShowCancel();
            yield return OneSecond;
            _counter++;
        }
    }

    protected override void LateUpdate() => ShowCancel();

    // Offered from the tenth second, and withdrawn once a trailer has earned its reward: then cancelling would throw it away.
    void ShowCancel()
    {
        bool offered = _counter > 9 && !(player is { isActiveAndEnabled: true, rewardOnOffer: true });
        if (cancelButton != null && cancelButton.activeSelf != offered) cancelButton.SetActive(offered);
    }

    string CounterText(int counter)
    {
        if (_textsFor != loadingTextString)
        {
            Array.Clear(_texts);
            _textsFor = loadingTextString;
        }
        if (counter >= _texts.Length) return loadingTextString + counter.ToString(CultureInfo.InvariantCulture);
        return _texts[counter] ??= loadingTextString + counter.ToString(CultureInfo.InvariantCulture);
    }

    public void CancelAd()
    {
        StopAllRoutines();
        AdsManagement.instance?.CancelRequest();
        // Closing the overlay's window lets the game run again.
        gameObject.SetActive(false);
    }
}
