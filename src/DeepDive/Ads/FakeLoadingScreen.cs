using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.World;

namespace DeepDive.Ads;

/// <summary>The loading screen of a process's first scene start: one second of a filling bar with the sound muted; counts the launches.</summary>
public sealed class FakeLoadingScreen : Behaviour
{
    public const float LoadSeconds = 1f;

    public static bool isFirstOpen = true;

    /// <summary>Whether the game's pictures are ready to be shown (a window puts them up while the screen is open); null
    /// when they always are. The screen closes only once they are, so no frame shows a picture not yet made.</summary>
    public static Func<bool>? picturesReady;

    public GameObject loadingScreen = null!;
    public Slider slider = null!;

    protected override void Start()
    {
        slider.value = 0f;
        if (!isFirstOpen)
        {
            // Also unmutes, although nothing was muted on this path.
            CloseLoadingScreen();
            return;
        }
        isFirstOpen = false;
        AddOpenCount();
        OpenLoadingScreen();
    }

    public static void AddOpenCount() =>
        Prefs.SetInt(StoredKeys.OpenCount, Prefs.HasKey(StoredKeys.OpenCount) ? Prefs.GetInt(StoredKeys.OpenCount) + 1 : 1);

    public static int GetOpenCount() => Prefs.HasKey(StoredKeys.OpenCount) ? Prefs.GetInt(StoredKeys.OpenCount) : 0;

    public void OpenLoadingScreen()
    {
        loadingScreen.SetActive(true);
        VolumeController.MuteAll(true);
        StartRoutine(FastLoad(LoadSeconds));
    }

    public IEnumerator FastLoad(float secs)
    {
        yield return null;
        float start = slider.value, end = 1f, t = 0f;
        do
        {
            t += Time.deltaTime / secs;
            slider.value = start + Math.Clamp(t, 0f, 1f) * (end - start);
            yield return null;
        }
        while (t < 1f);
        while (picturesReady != null && !picturesReady()) yield return null;
        CloseLoadingScreen();
    }

    public void CloseLoadingScreen()
    {
        VolumeController.MuteAll(false);
        loadingScreen.SetActive(false);
    }

    internal static void ResetStatics()
    {
        isFirstOpen = true;
        picturesReady = null;
    }
}
