/*
 * Builds the title menu under the canvas as one object holding a CanvasGroup, an Animator and
 * MainMenu, with its widgets as children, so fading and sliding that object carries them all.
 * Build creates the root first, then the texts, buttons and helper components, and sets up the
 * hide animation last. Handlers go straight to MainMenu and TryNewGame, while the side column's
 * buttons are left without one. What other code needs is handed out through the scene's refs.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Flow;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Services;
using static DeepDive.Scenes.Screens.UiKit;
using DeepDive.Localisation;

namespace DeepDive.Scenes.Screens;

/// <summary>The title: the game's name, the best score, the character's name, PLAY, the side column and the promotion card.</summary>
internal static class TitleBuilder
{
    /// <summary>
    /// Anchor on the parent's bottom edge, 62% across, so Y offsets count upwards: the name spans
    /// 222 to 278, PLAY 92 to 188 and the hint 53 to 87. The title and best score use the same 0.62
    /// from the top edge; change them together to keep the column in line.
    /// </summary>
    static readonly Vector2 Column = new(0.62f, 0f);

    /// <summary>
    /// Set UiKit.localize before this runs: widgets hand over their keys as they are created, and
    /// with no delegate they keep the English text given here. The refs' events and menuButtons
    /// must exist too.
    /// </summary>
    public static void Build(SceneContext s)
    {
        var go = Node(s.canvas, "Main Menu");
        Full(go);
        var group = go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<Animator>();
        var menu = go.AddComponent<MainMenu>();
        menu.vsync = true;
        var t = go.transform;

        Label(t, "Title", "DeepDive", 88, new Vector2(0.62f, 1f), new Vector2(760, 110), new Vector2(0, -105), key: LocalizationKeys.GAME_TITLE, bold: true, color: UiKit.Ink);
        // The row sits on a panel like the name below it: light text alone does not read on the pale sky. The trophy
        // stands between the word and the number, so it stays beside the number whatever the word's length.
        var bestGroup = Panel(t, "Best", new Vector2(0.62f, 1f), new Vector2(400, 56), new Vector2(0, -190), radius: 28);
        bestGroup.raycastTarget = false;
        // All three parts are placed by their centres from the panel's left edge: the word spans
        // 15 to 165, the trophy 172 to 212 and the number 220 to 390, inside a width of 400.
        Label(bestGroup.transform, "Best Label", "Best", 28, new Vector2(0f, 0.5f), new Vector2(150, 50), new Vector2(90, 0), key: LocalizationKeys.MENU_BEST, align: TextAlignment.MiddleRight);
        Icon(bestGroup.transform, "Trophy", s.Sprite(ArtKeys.Icon(IconKind.Trophy)), new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(192, 0));
        // Has no key, so localisation is never attached to the number; "0" stands until the text
        // is set through menu.highscore.
        menu.highscore = Label(bestGroup.transform, "Best Score", "0", 34, new Vector2(0f, 0.5f), new Vector2(170, 50), new Vector2(305, 0),
            bold: true, align: TextAlignment.MiddleLeft, color: AccentFill);

        var nameBox = Panel(t, "Character", Column, new Vector2(360, 56), new Vector2(0, 250), radius: 28);
        menu.charName = Label(nameBox.transform, "Name", "Tovaro", 30, Centre, new Vector2(340, 50), Vector2.Zero, bold: true);

        var start = Button(t, "Play", "PLAY", Column, new Vector2(320, 96), new Vector2(0, 140), menu.StartButton, key: LocalizationKeys.MENU_PLAY,
            fill: AccentFill, fontSize: 44, icon: s.Sprite(ArtKeys.Icon(IconKind.Play)));
        s.refs.startButton = start;
        var hint = Label(t, "Hint", "Press Enter to dive", 22, Column, new Vector2(600, 34), new Vector2(0, 70), key: LocalizationKeys.MENU_PRESS_ENTER, shadow: true);
        var focusHint = hint.gameObject.AddComponent<FocusHint>();
        focusHint.target = start;
        focusHint.hint = hint;
        DeviceHints(hint, LocalizationKeys.MENU_PRESS_ENTER, LocalizationKeys.MENU_PRESS_A);

        var services = Node(t, "Leaderboard Services").AddComponent<PlayServices>();
        s.refs.services = services;
        BuildSideColumn(s, t);
        BuildPromotion(t);
        ProgressNoticeBuilder.Build(t);
        // Parented to the canvas, not to the menu, so the menu's fade, slide and deactivation
        // leave it alone.
        s.refs.linkFailureNote = LinkFailureNoteBuilder.Build(s.canvas);
        BuildHideAnimation(go, group, anim, menu);

        s.refs.menu = menu;
        s.refs.events.defaultButton = start;
    }

    /// <summary>Every other screen of the title; the scene wires each button to what it opens.</summary>
    static void BuildSideColumn(SceneContext s, Transform t)
    {
        // Row order sets both the place on screen and the index in menuButtons, so moving a row
        // changes both.
        var column = new (string name, string label, string key, IconKind icon)[]
        {
            ("Outfits", "Outfits", LocalizationKeys.MENU_OUTFITS, IconKind.Question),
            ("Shop", "Shop", LocalizationKeys.MENU_SHOP, IconKind.Rocket),
            ("Settings", "Settings", LocalizationKeys.MENU_SETTINGS, IconKind.Gear),
            ("Leaderboard", "Leaderboard", LocalizationKeys.MENU_LEADERBOARD, IconKind.Trophy),
        };
        for (int i = 0; i < column.Length; i++)
        {
            var (name, label, key, icon) = column[i];
            // Centres step down by 78 from 300 to 66; with a height of 66 that leaves gaps of 12.
            var b = Button(t, name, label, BottomRight, new Vector2(250, 66), new Vector2(-145, 300 - i * 78f), null, key: key,
                fontSize: 24, icon: s.Sprite(ArtKeys.Icon(icon)));
            s.refs.menuButtons.Add(b);
        }
    }

    /// <summary>The cross-promotion card: its button opens the link and leaves it open; "No" puts it away.</summary>
    static void BuildPromotion(Transform t)
    {
        var promo = Panel(t, "Try New Game", BottomLeft, new Vector2(400, 170), new Vector2(220, 105));
        var tryNew = promo.gameObject.AddComponent<TryNewGame>();
        Label(promo.transform, "Promo Title", "Try our new game!", 21, Top, new Vector2(380, 34), new Vector2(0, -24), key: LocalizationKeys.PROMO_TITLE, bold: true, color: AccentFill);
        Label(promo.transform, "Promo Text", "Another adventure from the makers of DeepDive", 19, Top, new Vector2(370, 50), new Vector2(0, -66), key: LocalizationKeys.PROMO_TEXT);
        Button(promo.transform, "Play Now", "Play now!", Bottom, new Vector2(200, 50), new Vector2(-80, 36), tryNew.TryNewGameButton, key: LocalizationKeys.PLAY_NOW,
            fill: AccentFill, fontSize: 22);
        Button(promo.transform, "No", "No", Bottom, new Vector2(120, 50), new Vector2(120, 36), tryNew.No, key: LocalizationKeys.NO, fontSize: 22);
    }

    /// <summary>The hide animation slides the menu away and fades it; at its end the menu deactivates itself.</summary>
    static void BuildHideAnimation(GameObject go, CanvasGroup group, Animator anim, MainMenu menu)
    {
        anim.AddBool("StartGame");
        var shown = anim.AddState("Shown");
        var hiding = anim.AddState("Hiding", 0.45f);
        var rt = go.GetComponent<RectTransform>()!;
        // Restores the alpha and position that Hiding changes; without this a menu shown again
        // would stay transparent and shifted.
        shown.onEnter = () =>
        {
            group.alpha = 1f;
            group.interactable = true;
            rt.anchoredPosition = Vector2.Zero;
        };
        // The fade is linear but the slide is squared, so it starts slowly: at k = 0.5 alpha is
        // 0.5 and the menu has risen 30 of its 120.
        hiding.sampler = k =>
        {
            group.alpha = 1f - k;
            rt.anchoredPosition = new Vector2(0f, 120f * k * k);
        };
        hiding.onEnd = menu.Deactivate;
        // StartGame drives both directions, so the name here must match the one given to AddBool.
        anim.AddTransition(shown, hiding).When("StartGame", true);
        anim.AddTransition(hiding, shown).When("StartGame", false);
    }
}
