using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Services;

/// <summary>When a link could not be opened, shows its address for a while and puts it on the clipboard, so the
/// player can open it by hand.</summary>
public sealed class LinkFailureNote : Behaviour
{
    /// <summary>Real seconds the note stays up.</summary>
    public const float ShowSeconds = 12f;

    public GameObject? note;
    public Text? message;
    public Text? address;
    /// <summary>Where the note sits over the title (under the best score), and where over a window that opened the link:
    /// at the top of the screen, above the window's box, so that it covers none of the window's own words.</summary>
    public (System.Numerics.Vector2 anchor, System.Numerics.Vector2 position) overTitle, overWindow;
    float left;

    protected override void Update()
    {
        string? failed = ExternalLinks.TakeFailure();
        if (failed != null)
        {
            if (address != null) address.text = failed;
            // Written now: a label first shown this frame would start translating only on the next.
            if (message != null) LocalizedText.SetKey(message, LocalizationKeys.LINK_FAILED);
            Clipboard.SetText(failed);
            if (note != null && note.GetComponent<RectTransform>() is { } place)
            {
                var (anchor, position) = WindowStack.top != null ? overWindow : overTitle;
                DeepDive.Scenes.Screens.UiKit.At(place, anchor, place.sizeDelta, position);
            }
            note?.SetActive(true);
            left = ShowSeconds;
            return;
        }
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) note?.SetActive(false);
    }
}
