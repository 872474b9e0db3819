using System.Collections;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Ads;

/// <summary>The in-house ad's skip control: a clock that empties in real time, then a skip button.</summary>
public sealed class SkipButton : Behaviour
{
    static readonly Color Counting = new(0f, 0f, 0f, 1f);
    static readonly Color Skippable = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? bg;
    public Image? clock;
    public Button? skipButton;
    /// <summary>Optional: the seconds left, written through <see cref="countdownKey"/> ("Skip in {0}").</summary>
    public Text? countdownText;
    public string countdownKey = "";

    // One text per whole second, made once per language when the countdown starts: it writes a new one each second.
    readonly string?[] _texts = new string?[64];
    string _textsFor = "";

    public void SetSkipButton(int time, Action? callback)
    {
        gameObject.SetActive(true);
        StopAllRoutines();
        if (bg != null) bg.color = Counting;
        if (skipButton != null)
        {
            skipButton.gameObject.SetActive(false);
            skipButton.onClick.RemoveAllListeners();
            skipButton.onClick.AddListener(() =>
            {
                callback?.Invoke();
                gameObject.SetActive(false);
            });
        }
        // Every second's text made now: the countdown runs in the frame loop, which allocates nothing.
        for (int s = Math.Min(time, _texts.Length - 1); s >= 0; s--) CountdownText(s);
        StartRoutine(SkipButtonTimer(time));
    }

    /// <summary>Forgets the armed callback and hides the control, so an earlier ad's countdown never fires into the next one.</summary>
    public void Disarm()
    {
        StopAllRoutines();
        if (skipButton != null)
        {
            skipButton.onClick.RemoveAllListeners();
            skipButton.gameObject.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    string CountdownText(int seconds)
    {
        var format = Localisation.LocalizationSystem.GetLocalizedText(countdownKey);
        if (format != _textsFor)
        {
            Array.Clear(_texts);
            _textsFor = format;
        }
        string Make()
        {
            try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, seconds); }
            catch (FormatException) { return seconds.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        }
        if ((uint)seconds >= (uint)_texts.Length) return Make();
        return _texts[seconds] ??= Make();
    }

    public IEnumerator SkipButtonTimer(int time)
    {
        float timeLeft = time;
        int shown = -1;
        while (timeLeft >= 0f)
        {
            // Real time: the game's time scale is 0 while the ad plays.
            timeLeft -= Time.unscaledDeltaTime;
            if (clock != null) clock.fillAmount = time > 0 ? timeLeft / time : 0f;
            int whole = (int)MathF.Ceiling(MathF.Max(0f, timeLeft));
            if (countdownText != null && whole != shown)
            {
                shown = whole;
                countdownText.text = CountdownText(whole);
            }
            yield return null;
        }
        if (countdownText != null) countdownText.text = "";
        if (bg != null) bg.color = Skippable;
        skipButton?.gameObject.SetActive(true);
    }
}
