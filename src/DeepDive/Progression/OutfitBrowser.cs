using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.UI;

namespace DeepDive.Progression;

/// <summary>Keys and gamepad on the outfit screen: left and right browse outfits, the keyboard's up and down (or the
/// shoulders) characters; the pad's up and down move the focus over the buttons, as on every other screen.</summary>
public sealed class OutfitBrowser : Behaviour
{
    public CustomizationMenu? menu;
    /// <summary>The way back; the keys wait while it cannot be pressed (the screen fading in or out).</summary>
    public Button? back;
    /// <summary>Shown while the previewed outfit is owned, that is while nothing is for sale.</summary>
    public GameObject? wornMark;
    public GameObject? pricePanel;
    /// <summary>Shown for an outfit sold for coins; <see cref="videoMarks"/> instead for a secret one, unlocked by a video.</summary>
    public GameObject[] coinMarks = Array.Empty<GameObject>();
    public GameObject[] videoMarks = Array.Empty<GameObject>();
    /// <summary>A window over the screen (the money offer) that takes the keys while it is open.</summary>
    public GameObject? overlay;

    Window? _window;

    protected override void Awake() => _window = GetComponent<Window>();

    protected override void Update()
    {
        var events = EventSystem.current;
        if (menu != null && Usable())
        {
            var stick = events?.stickStep ?? default;
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft) || stick.x < 0) menu.PreviousClothes();
            else if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight) || stick.x > 0) menu.NextClothes();
            else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.PadLeftShoulder)) menu.PreviousChar();
            else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.PadRightShoulder)) menu.NextChar();
            // The pad has no Tab: its up and down walk the buttons (buy, coins, back, the arrows), A presses the ringed one.
            else if (Input.GetKeyDown(Key.PadUp) || stick.y > 0) events?.MoveFocus(-1);
            else if (Input.GetKeyDown(Key.PadDown) || stick.y < 0) events?.MoveFocus(+1);
            // Escape and the pad's B reach the back button through the event system (its cancel button): not here
            // too, or the B that cancels the money window over the screen would also leave the screen.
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

    /// <summary>Not while the screen fades in or out, nor under a window opened over it, nor while the game stands
    /// still under an ad or the pause question, whose keys these are then.</summary>
    bool Usable() => (_window == null || WindowStack.top == _window) && (overlay == null || !overlay.activeInHierarchy)
        && (back == null || back.IsInteractable()) && Time.timeScale != 0f;
}
