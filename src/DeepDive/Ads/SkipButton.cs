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

    public IEnumerator SkipButtonTimer(int time)
    {
        float timeLeft = time;
        while (timeLeft >= 0f)
        {
            // Real time: the game's time scale is 0 while the ad plays.
            timeLeft -= Time.unscaledDeltaTime;
            if (clock != null) clock.fillAmount = time > 0 ? timeLeft / time : 0f;
            yield return null;
        }
        if (bg != null) bg.color = Skippable;
        skipButton?.gameObject.SetActive(true);
    }
}
