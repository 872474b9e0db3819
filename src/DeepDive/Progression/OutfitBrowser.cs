using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Progression;

/// <summary>Keys and gamepad on the outfit screen: left and right browse outfits, up and down (or the shoulders) characters.</summary>
public sealed class OutfitBrowser : Behaviour
{
    public CustomizationMenu? menu;
    /// <summary>Pressed by Escape or the gamepad's B, as a click on it would.</summary>
    public Button? back;
    /// <summary>Shown while the previewed outfit is owned, that is while nothing is for sale.</summary>
    public GameObject? wornMark;
    public GameObject? pricePanel;
    /// <summary>Shown for an outfit sold for coins; <see cref="videoMarks"/> instead for a secret one, unlocked by a video.</summary>
    public GameObject[] coinMarks = Array.Empty<GameObject>();
    public GameObject[] videoMarks = Array.Empty<GameObject>();
    /// <summary>A window over the screen (the money offer) that takes the keys while it is open.</summary>
    public GameObject? overlay;

    bool _arrowsNavigated;

    protected override void OnEnable()
    {
        // The arrows belong to the browsing here, not to moving the highlight between buttons.
        var events = EventSystem.current;
        if (events == null) return;
        _arrowsNavigated = events.navigateWithArrows;
        events.navigateWithArrows = false;
    }

    protected override void OnDisable()
    {
        var events = EventSystem.current;
        if (events != null) events.navigateWithArrows = _arrowsNavigated;
    }

    protected override void Update()
    {
        if (menu != null && Usable())
        {
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft)) menu.PreviousClothes();
            else if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight)) menu.NextClothes();
            else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.PadUp) || Input.GetKeyDown(Key.PadLeftShoulder)) menu.PreviousChar();
            else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.PadDown) || Input.GetKeyDown(Key.PadRightShoulder)) menu.NextChar();
            // Escape reaches the back button through the event system (its cancel button), which also tells the
            // desktop host the screen has its own way back; the pad's B comes here.
            else if (back != null && Input.GetKeyDown(Key.PadB) && back.IsInteractable()) back.onClick.Invoke();
        }
        if (wornMark != null && pricePanel != null && wornMark.activeSelf == pricePanel.activeSelf) wornMark.SetActive(!pricePanel.activeSelf);
        bool secret = menu is { ultraLockedFrame: { } frame } && frame.activeSelf;
        Show(coinMarks, !secret);
        Show(videoMarks, secret);
    }

    /// <summary>On the way back: the stored outfit goes back on stage at once, not when the screen has faded out.</summary>
    public void PutBackStoredOutfit()
    {
        var skins = SkinManager.manager;
        if (menu == null || skins == null) return;
        menu.ResetPreview();
        // Held equal to the stored choice, so the screen's own switch-off has nothing left to put back.
        menu.previewChar = skins.GetCurrentChar();
        menu.previewClothes = skins.GetCurrentClothes();
    }

    static void Show(GameObject[] marks, bool shown)
    {
        for (int i = 0; i < marks.Length; i++)
            if (marks[i].activeSelf != shown) marks[i].SetActive(shown);
    }

    /// <summary>Not while the screen fades in or out, nor under a window opened over it.</summary>
    bool Usable() => (overlay == null || !overlay.activeInHierarchy) && (back == null || back.IsInteractable());
}
