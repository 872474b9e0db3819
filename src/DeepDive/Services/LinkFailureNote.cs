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
            note?.SetActive(true);
            left = ShowSeconds;
            return;
        }
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) note?.SetActive(false);
    }
}
