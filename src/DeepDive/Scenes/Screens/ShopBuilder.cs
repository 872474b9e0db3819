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

/// <summary>The power-up shop: one card per power-up, bought with coins, one of them chosen for the dives.</summary>
internal static class ShopBuilder
{
    const float CardWidth = 280f, CardHeight = 300f, CardGap = 310f;

    public static void Build(SceneContext s)
    {
        var (go, panel) = FadingPanel(s.canvas, "Shop", 0.5f, needsToBlur: true);
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0f, 0.03f, 0.08f, 0.4f);
        // Below the purse, which stays readable over the shop.
        var box = Panel(go.transform, "Box", Centre, new Vector2(1000, 520), new Vector2(0, -85), fill: ScreenBoxFill);
        var t = box.transform;
        Label(t, "Title", "Power-ups", 46, Top, new Vector2(600, 64), new Vector2(0, -40), key: LocalizationKeys.SHOP_TITLE, bold: true);
        Label(t, "Hint", "Take one power-up with you on every dive", 21, Top, new Vector2(820, 32), new Vector2(0, -84), key: LocalizationKeys.SHOP_HINT);

        var buttons = new PowerUpButton[PowerUps.All.Length];
        for (int i = 0; i < PowerUps.All.Length; i++) buttons[i] = Card(s, t, i, new Vector2((i - 1) * CardGap, 2f));
        // Only one card shows as chosen: each choice first puts every card back to its unselected look.
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].onSelected.AddListener(() => { for (int k = 0; k < buttons.Length; k++) buttons[k].Deselect(); });

        var back = Button(t, "Back", "Back", Bottom, new Vector2(240, 66), new Vector2(0, 44), null, key: LocalizationKeys.BACK,
            icon: s.Sprite(ArtKeys.Icon(IconKind.ArrowLeft)));

        var screen = go.AddComponent<SubScreen>();
        screen.panel = panel;
        back.onClick.AddListener(screen.Close);
        // As on the settings, Enter with nothing chosen leaves: the focus ring opens on a widget, never on nothing.
        UiKit.Window(go, defaultButton: back, cancelButton: back).keepsEarlyPresses = true;

        s.refs.shopScreen = go;
        s.refs.shop = screen;
        s.refs.shopButtons = buttons;
        s.refs.shopBack = back;
    }

    /// <summary>One power-up: black with a lock until bought, in colour once owned, ringed while chosen.</summary>
    static PowerUpButton Card(SceneContext s, Transform box, int index, Vector2 at)
    {
        var (name, _, key, descKey, desc, icon) = PowerUps.All[index];
        var card = Panel(box, name, Centre, new Vector2(CardWidth, CardHeight), at, fill: new Color(0.72f, 0.9f, 1f, 0.1f), radius: 24);
        var c = card.transform;
        var button = card.gameObject.AddComponent<Button>();
        // The picture takes the looks' colours: a black silhouette while locked.
        var picture = Icon(c, "Picture", s.Sprite(ArtKeys.Icon(icon)), Top, new Vector2(110, 110), new Vector2(0, -80));
        button.targetGraphic = picture;
        // The focus ring goes round the whole card, rounded as it is, not round the picture through the name; and the
        // picture is not lightened under the pointer or the ring, which drew a locked (black) shield's tick in dark grey.
        button.focusGraphic = card;
        button.highlightLighten = 0f;
        Label(c, "Name", name, 30, Top, new Vector2(CardWidth - 20f, 44), new Vector2(0, -150), key: key, bold: true);
        Label(c, "Description", desc, 20, Top, new Vector2(CardWidth - 30f, 60), new Vector2(0, -200), key: descKey);

        var priceBox = Panel(c, "Price Box", Bottom, new Vector2(170, 46), new Vector2(0, 34), fill: UiKit.Ink.WithAlpha(0.6f), radius: 23);
        var lockMark = Icon(priceBox.transform, "Lock", s.Sprite(ArtKeys.Icon(IconKind.Lock)), new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(26, 0));
        var price = Label(priceBox.transform, "Price", "0", 26, Centre, new Vector2(80, 42), new Vector2(8, 0), bold: true, color: AccentFill);
        // The coin mark after the number, as the purse shows its coins.
        Icon(price.transform, "Coin", s.Sprite(ArtKeys.Icon(IconKind.Coin)), new Vector2(1f, 0.5f), new Vector2(28, 28), new Vector2(16, 0));
        var owned = Label(priceBox.transform, "Owned", "Equip", 24, Centre, new Vector2(160, 42), Vector2.Zero, key: LocalizationKeys.SHOP_EQUIP, bold: true, color: AccentFill);
        owned.gameObject.SetActive(false);

        var chosen = Panel(c, "Chosen", Centre, new Vector2(CardWidth + 12f, CardHeight + 12f), Vector2.Zero, fill: Color.clear, radius: 28);
        chosen.borderColor = AccentFill;
        chosen.borderWidth = 5f;
        chosen.raycastTarget = false;
        // Hangs just inside the ring's top, clear of the shop's hint line above the cards.
        var badge = Panel(chosen.transform, "Badge", Top, new Vector2(190, 34), new Vector2(0, -12), fill: AccentFill, radius: 17);
        badge.borderColor = UiKit.Ink;
        badge.raycastTarget = false;
        Label(badge.transform, "Text", "Equipped", 21, Centre, new Vector2(180, 32), Vector2.Zero, key: LocalizationKeys.SHOP_EQUIPPED, bold: true, color: UiKit.Ink);

        var pb = card.gameObject.AddComponent<PowerUpButton>();
        pb.myPowerup = s.refs.powerUps[index];
        pb.locked = lockMark;
        pb.selected = chosen;
        pb.price = price;
        pb.ownedLabel = owned;
        pb.myButton = button;
        return pb;
    }
}
