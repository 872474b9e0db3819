using System.Collections;
using DeepDive.Platform.Core;

namespace DeepDive.Ads;

/// <summary>A short message that shows itself for a few seconds of real time, then hides.</summary>
public sealed class TimedNotice : Behaviour
{
    public float seconds = 2.5f;

    public void Show()
    {
        gameObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(seconds);
        gameObject.SetActive(false);
    }
}
