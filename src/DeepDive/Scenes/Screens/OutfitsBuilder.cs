using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The outfit screen: the character on stage between the browse arrows, its price or its worn mark, the way back.</summary>
internal static class OutfitsBuilder
{
    static readonly Color FrameShade = new(0.02f, 0.07f, 0.16f, 0.96f);

    public static void Build(SceneContext s)
    {
        // No blur: the character on stage is what this screen shows.
        var (go, panel) = FadingPanel(s.canvas, "Outfits", 0.5f, needsToBlur: false);
        var custom = go.AddComponent<CustomizationMenu>();
        var t = go.transform;

        var title = Panel(t, "Title Box", Top, new Vector2(360, 70), new Vector2(0, -50), radius: 35);
        Label(title.transform, "Title", "Outfits", 40, Centre, new Vector2(340, 64), Vector2.Zero, key: LocalizationKeys.OUTFITS_TITLE, bold: true);

        // The name row: characters are browsed from here (up / down, or the shoulder buttons).
        var nameBox = Panel(t, "Name Box", Top, new Vector2(420, 62), new Vector2(0, -130), radius: 31);
        custom.charName = Label(nameBox.transform, "Name", "Tovaro", 32, Centre, new Vector2(400, 58), Vector2.Zero, bold: true);
        custom.previousChar = Button(t, "Previous Character", "", Top, new Vector2(66, 62), new Vector2(-255, -130), custom.PreviousChar,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));
        custom.nextChar = Button(t, "Next Character", "", Top, new Vector2(66, 62), new Vector2(255, -130), custom.NextChar,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowRight)));
        // On a panel of its own: light text alone does not read on the pale sky.
        var hintBox = Panel(t, "Hint Box", Top, new Vector2(460, 36), new Vector2(0, -185), radius: 18);
        DeviceHints(Label(hintBox.transform, "Hint", "← → outfit · ↑ ↓ character", 22, Centre, new Vector2(440, 32), Vector2.Zero, key: LocalizationKeys.OUTFITS_HINT),
            LocalizationKeys.OUTFITS_HINT, LocalizationKeys.OUTFITS_HINT_PAD);

        // The stage: the outfits are browsed by the arrows on either side of the character.
        var stage = new Vector2(0, 160);
        var stageSize = new Vector2(280, 300);
        custom.previousClothes = Button(t, "Previous Outfit", "", Bottom, new Vector2(76, 76), stage + new Vector2(-225, -20), custom.PreviousClothes,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));
        custom.nextClothes = Button(t, "Next Outfit", "", Bottom, new Vector2(76, 76), stage + new Vector2(225, -20), custom.NextClothes,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowRight)));

        // Dimmed by the screen itself, once, not again by the buttons' own disabled tint.
        custom.previousChar.disabledColor = custom.nextChar.disabledColor = Color.white;
        custom.previousClothes.disabledColor = custom.nextClothes.disabledColor = Color.white;

        // A locked outfit is shown in a frame with a lock; a secret one is covered until it is unlocked.
        var locked = Panel(t, "Locked Frame", Bottom, stageSize, stage, fill: new Color(0.02f, 0.07f, 0.16f, 0.18f), radius: 26);
        locked.borderColor = AccentFill;
        locked.borderWidth = 3f;
        locked.raycastTarget = false;
        var lockBadge = Panel(locked.transform, "Badge", Top, new Vector2(200, 46), new Vector2(0, 0), fill: AccentFill, radius: 23);
        lockBadge.borderColor = UiKit.Ink;
        Icon(lockBadge.transform, "Lock", s.Sprite(ArtKeys.Icon(IconKind.Lock)), new Vector2(0f, 0.5f), new Vector2(32, 32), new Vector2(26, 0));
        Label(lockBadge.transform, "Text", "Locked", 22, new Vector2(0f, 0.5f), new Vector2(148, 40), new Vector2(118, 0), key: LocalizationKeys.OUTFITS_LOCKED,
            bold: true, color: UiKit.Ink);
        custom.lockedFrame = locked.gameObject;

        var secret = Panel(t, "Secret Frame", Bottom, stageSize, stage, fill: FrameShade, radius: 26);
        secret.raycastTarget = false;
        Icon(secret.transform, "Question", s.Sprite(ArtKeys.Icon(IconKind.Question)), Centre, new Vector2(150, 150), new Vector2(0, 30));
        Label(secret.transform, "Text", "Unlock with a video", 22, Bottom, new Vector2(280, 64), new Vector2(0, 50), key: LocalizationKeys.OUTFITS_UNLOCK_AD, bold: true);
        custom.ultraLockedFrame = secret.gameObject;

        // For sale: the price, and the button that buys it (or plays the video that unlocks a secret outfit).
        var price = Panel(t, "Price Panel", BottomRight, new Vector2(300, 164), new Vector2(-190, 250));
        var pt = price.transform;
        var coin = Icon(pt, "Coin", s.Sprite(ArtKeys.Icon(IconKind.Coin)), Top, new Vector2(44, 44), new Vector2(-100, -42));
        var video = Icon(pt, "Video", s.Sprite(ArtKeys.Icon(IconKind.Play)), Top, new Vector2(44, 44), new Vector2(-100, -42));
        custom.priceText = Label(pt, "Price", "0", 30, Top, new Vector2(200, 50), new Vector2(30, -42), bold: true, color: AccentFill);
        custom.purchaseButton = Button(pt, "Buy", "", Bottom, new Vector2(240, 68), new Vector2(0, 48), null, fill: AccentFill);
        var bt = custom.purchaseButton.transform;
        var buyLabel = Label(bt, "Buy Label", "Buy", 28, Centre, new Vector2(224, 60), Vector2.Zero, key: LocalizationKeys.BUY, bold: true, color: UiKit.Ink);
        var unlockLabel = Label(bt, "Unlock Label", "Unlock", 28, Centre, new Vector2(224, 60), Vector2.Zero, key: LocalizationKeys.OUTFITS_UNLOCK, bold: true, color: UiKit.Ink);

        // Owned: it is worn at once, and the mark says so where the price would be.
        var worn = Panel(t, "Worn Mark", BottomRight, new Vector2(240, 64), new Vector2(-190, 250), radius: 32);
        Label(worn.transform, "Text", "Worn", 28, Centre, new Vector2(220, 58), Vector2.Zero, key: LocalizationKeys.OUTFITS_WORN, bold: true, color: AccentFill);
        worn.gameObject.SetActive(false);

        // Coins for a video, as the game-over screen offers them.
        custom.economyButton = Button(t, "Coins", "+50 coins", BottomRight, new Vector2(280, 66), new Vector2(-190, 60), null, key: LocalizationKeys.GAMEOVER_PLUS50,
            fontSize: 24, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        var confirm = Label(t, "Coins Paid", "You earned 50 coins!", 22, BottomRight, new Vector2(320, 40), new Vector2(-190, 116),
            key: LocalizationKeys.GAMEOVER_PLUS50_DONE, bold: true, shadow: true, color: AccentFill);
        confirm.gameObject.SetActive(false);
        custom.adConfirmMsg = confirm.gameObject;

        var back = Button(t, "Back", "Back", BottomLeft, new Vector2(220, 66), new Vector2(150, 60), null, key: LocalizationKeys.BACK,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));
        var screen = go.AddComponent<SubScreen>();
        screen.panel = panel;
        screen.hideOnOpen = new[] { confirm.gameObject };
        back.onClick.AddListener(screen.Close);

        var keys = go.AddComponent<OutfitBrowser>();
        keys.menu = custom;
        keys.back = back;
        keys.wornMark = worn.gameObject;
        keys.pricePanel = price.gameObject;
        keys.coinMarks = new[] { coin.gameObject, buyLabel.gameObject };
        keys.videoMarks = new[] { video.gameObject, unlockLabel.gameObject };
        video.gameObject.SetActive(false);
        unlockLabel.gameObject.SetActive(false);

        screen.onClosing.AddListener(keys.PutBackStoredOutfit);
        // Enter (the pad's A) buys or unlocks what is for sale; on an owned outfit it presses nothing rather than leave.
        // The arrows belong to the browsing here, not to moving the highlight between buttons.
        var window = UiKit.Window(go, defaultButton: custom.purchaseButton, cancelButton: back);
        window.navigateWithArrows = false;
        // Opened from the title: a quick press is meant for it.
        window.keepsEarlyPresses = true;
        s.refs.outfitsScreen = go;
        s.refs.outfits = screen;
        s.refs.customization = custom;
        s.refs.outfitKeys = keys;
        s.refs.outfitsBack = back;
        s.refs.outfitCoinsButton = custom.economyButton;
        s.refs.outfitWornMark = worn.gameObject;
    }
}
