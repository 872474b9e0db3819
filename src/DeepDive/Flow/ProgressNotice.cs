using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;

namespace DeepDive.Flow;

/// <summary>Tells the player, once, on the title, that some stored progress could not be read (the log says which).</summary>
public sealed class ProgressNotice : Behaviour
{
    /// <summary>Real seconds the note stays up.</summary>
    public const float ShowSeconds = 8f;

    static bool told;

    public GameObject? note;
    float left;

    protected override void Start()
    {
        bool show = !told && Prefs.Store is FilePreferenceStore { SomeProgressUnread: true };
        note?.SetActive(show);
        if (!show) return;
        told = true;
        left = ShowSeconds;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) note?.SetActive(false);
    }

    internal static void ResetStatics() => told = false;
}
