using System.Numerics;
using DeepDive.Localisation;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Scenes.Screens;

/// <summary>The outfit screen of the real scene, browsed with keys and used with the mouse.</summary>
public class OutfitScreenTests
{
    static SceneFixture Opened(int money = 0)
    {
        var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.Money, money));
        Open(f, Outfits, f.s.outfitsBack);
        return f;
    }

    static string OnStage(SceneFixture f) => f.s.skins.skinInstance!.name;

    [Fact]
    public void Keys_browse_characters_and_outfits_and_hold_at_both_ends()
    {
        using var f = Opened();
        var m = f.s.customization;
        Press(f, Key.Up);
        Press(f, Key.Left);
        Assert.Equal((SkinManager.Character.tovaro, 0), (m.previewChar, m.previewClothes));
        Assert.False(m.previousChar!.interactable);
        // Tovaro's first outfit is owned, so his outfits can be browsed, up to the last and no further.
        for (int i = 0; i < 4; i++) Press(f, Key.Right);
        Assert.Equal(2, m.previewClothes);
        Assert.Equal("tovaro-snorkel", OnStage(f));
        Assert.False(m.nextClothes!.interactable);
        // A new character starts at its first outfit; the shoulder buttons browse characters too.
        Press(f, Key.PadRightShoulder);
        Assert.Equal((SkinManager.Character.pelun, 0), (m.previewChar, m.previewClothes));
        for (int i = 0; i < 6; i++) Press(f, Key.Down);
        Assert.Equal(SkinManager.Character.secret, m.previewChar);
        Assert.False(m.nextChar!.interactable);
        // A locked first outfit keeps the others out of reach.
        Press(f, Key.Right);
        Assert.Equal(0, m.previewClothes);
        Press(f, Key.PadLeftShoulder);
        Assert.Equal(SkinManager.Character.dunfey, m.previewChar);
    }

    [Fact]
    public void Buying_at_exactly_the_price_wears_the_outfit_and_leaves_nothing()
    {
        using var f = Opened(money: 150);
        Press(f, Key.Right);
        var m = f.s.customization;
        Assert.Equal("150", m.priceText!.text);
        Assert.True(m.lockedFrame!.activeSelf);
        Assert.Equal((SkinManager.Character.tovaro, 0), (f.s.skins.GetCurrentChar(), f.s.skins.GetCurrentClothes()));
        f.Click(m.purchaseButton!);
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.Equal((SkinManager.Character.tovaro, 1), (f.s.skins.GetCurrentChar(), f.s.skins.GetCurrentClothes()));
        Assert.False(m.lockedFrame.activeSelf);
        Assert.False(m.priceText.transform.parent!.gameObject.activeSelf);
        Assert.True(f.s.outfitWornMark.activeSelf, "the price gives way to the worn mark");
        // A second click on the (now hidden) purchase never charges again.
        m.purchaseButton!.onClick.Invoke();
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
    }

    /// <summary>The widgets the player can press on the outfit screen now.</summary>
    static HashSet<Selectable> Pressable(SceneFixture f)
    {
        var found = new List<Selectable>();
        f.s.outfitsScreen.GetComponentsInChildren(found);
        return found.Where(s => s.IsInteractable()).ToHashSet();
    }

    /// <summary>One step of the focus: Tab on the keyboard; on the pad the d-pad and the stick, in turn.</summary>
    static void Walk(SceneFixture f, bool pad, int step)
    {
        if (!pad) { Press(f, Key.Tab); return; }
        if (step % 2 == 0) { Press(f, Key.PadDown); return; }
        f.host.input.leftStick = new Vector2(0f, -0.9f);
        f.host.Step();
        f.host.Step(); // held: still one step
        f.host.input.leftStick = Vector2.Zero;
        f.host.Step();
    }

    static void WalkTo(SceneFixture f, bool pad, Selectable target)
    {
        for (int i = 0; i < 20 && f.s.events.focused != target; i++) Walk(f, pad, i);
        Assert.Same(target, f.s.events.focused);
    }

    [Theory]
    [InlineData(false, Key.Right, Key.Enter, Key.Escape)]
    [InlineData(true, Key.PadRight, Key.PadA, Key.PadB)]
    public void Keys_or_pad_alone_buy_an_outfit_and_reach_every_button(bool pad, Key next, Key press, Key cancel)
    {
        using var f = Opened(money: 200);
        var m = f.s.customization;
        Press(f, next);
        Assert.Equal((SkinManager.Character.tovaro, 1), (m.previewChar, m.previewClothes));
        // For sale: the ring sits on the buy button, where Enter and A land.
        Assert.Same(m.purchaseButton, f.s.events.focused);
        Assert.True(m.purchaseButton!.targetGraphic!.focused);
        Press(f, press);
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.Equal((SkinManager.Character.tovaro, 1), (f.s.skins.GetCurrentChar(), f.s.skins.GetCurrentClothes()));
        Assert.True(f.s.outfitWornMark.activeSelf);
        // Owned and worn: a second press neither charges nor leaves the screen.
        Assert.Null(f.s.events.focused);
        Press(f, press);
        f.Seconds(0.6f);
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.True(f.s.outfitsScreen.activeSelf);
        Assert.True(f.s.outfitsBack.IsInteractable());

        // The next outfit costs more than is left: every button can be walked to, with the ring on each.
        Press(f, next);
        var pressable = Pressable(f);
        Assert.Contains(m.purchaseButton, pressable);
        Assert.Contains(m.economyButton!, pressable);
        var visited = new HashSet<Selectable>();
        for (int i = 0; i <= pressable.Count; i++)
        {
            Walk(f, pad, i);
            var focused = f.s.events.focused!;
            Assert.True((focused.focusGraphic ?? focused.targetGraphic)!.focused, $"{focused.name} wears the ring");
            visited.Add(focused);
        }
        Assert.Superset(pressable, visited);
        if (pad)
        {
            // Up walks back the way down came.
            var here = f.s.events.focused;
            Press(f, Key.PadDown);
            Press(f, Key.PadUp);
            Assert.Same(here, f.s.events.focused);
        }

        // The coins button opens the money window; its Cancel takes the cancel key, and the screen gets the keys back.
        WalkTo(f, pad, m.economyButton!);
        Press(f, press);
        Assert.True(f.s.moneyWindow.gameObject.activeSelf);
        Press(f, cancel);
        Assert.False(f.s.moneyWindow.gameObject.activeSelf);
        Assert.True(f.s.outfitsScreen.activeSelf, "the cancel key closed the window, not the screen");
        // Too few coins for this one: its buy button offers the money window too.
        WalkTo(f, pad, m.purchaseButton);
        Press(f, press);
        Assert.True(f.s.moneyWindow.gameObject.activeSelf);
        Press(f, cancel);
        Assert.False(f.s.skins.GetSkin(SkinManager.Character.tovaro, 2).IsUnlocked());

        // And the way back, pressed as any other button.
        WalkTo(f, pad, f.s.outfitsBack);
        Press(f, press);
        Assert.True(f.host.StepUntil(() => !f.s.outfitsScreen.activeSelf, 120), "the screen closes");
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.Equal("tovaro-goggles", OnStage(f));
    }

    [Fact]
    public void One_coin_short_offers_the_money_window_over_the_screen_and_keeps_the_outfit_locked()
    {
        using var f = Opened(money: 149);
        Press(f, Key.Right);
        f.Click(f.s.customization.purchaseButton!);
        var window = f.s.moneyWindow.gameObject;
        Assert.True(window.activeSelf);
        Assert.True(window.transform.GetSiblingIndex() > f.s.outfitsScreen.transform.GetSiblingIndex(), "drawn over the screen");
        Assert.False(f.s.skins.GetSkin(SkinManager.Character.tovaro, 1).IsUnlocked());
        Assert.Equal(149, EconomySystem.GetCurrentMoney());
        // The keys wait while the window is open.
        Press(f, Key.Left);
        Assert.Equal(1, f.s.customization.previewClothes);
    }

    [Fact]
    public void A_secret_outfit_shows_question_marks_the_video_price_and_leaves_the_model_on_stage()
    {
        using var f = Opened();
        for (int i = 0; i < 5; i++) Press(f, Key.Down);
        var before = f.s.skins.skinInstance;
        var m = f.s.customization;
        Press(f, Key.Down);
        Assert.Equal("??????", m.charName!.text);
        Assert.True(m.ultraLockedFrame!.activeSelf);
        Assert.False(m.lockedFrame!.activeSelf);
        Assert.Equal(LocalizationSystem.GetLocalizedText(LocalizationKeys.AD_PRICE), m.priceText!.text);
        Assert.NotEqual("_AD", m.priceText.text);
        Assert.Same(before, f.s.skins.skinInstance);
        Assert.Equal("dunfey-sailor", OnStage(f));
    }

    [Fact]
    public void Outfit_names_come_from_the_table_in_both_languages_and_follow_a_change_on_screen()
    {
        // The worn outfit is one whose name differs between the languages.
        using var f = new SceneFixture(beforeBuild: () =>
        {
            Prefs.SetInt("Tovaro Goggles" + StoredKeys.UnlockedSuffix, 1);
            Prefs.SetInt(StoredKeys.CurrentClothes, 1);
            Prefs.SetInt(StoredKeys.PlayerLang, (int)Language.ENGLISH);
        });
        Assert.Equal("Tovaro Goggles", f.s.menu.charName!.text);
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        f.Seconds(0.1f);
        Assert.Equal("Tovaro con gafas", f.s.menu.charName.text);

        Open(f, Outfits, f.s.outfitsBack);
        var m = f.s.customization;
        Press(f, Key.Right);
        Assert.Equal("Tovaro con esnórquel", m.charName!.text);
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        f.Seconds(0.1f);
        Assert.Equal("Tovaro Snorkel", m.charName.text);

        // Every outfit has its own name in each language, none left as a bare key.
        foreach (var language in new[] { Language.SPANISH, Language.ENGLISH })
        {
            LocalizationSystem.SetNewLanguage(language);
            var seen = new HashSet<string>();
            foreach (var collection in f.s.skins.skinCollections)
                foreach (var skin in collection.skins)
                {
                    string name = LocalizationSystem.GetLocalizedText(skin.nameKey);
                    Assert.NotEqual(skin.nameKey, name);
                    Assert.True(seen.Add(name), $"{name} is used twice in {language}");
                }
        }
    }

    [Fact]
    public void Back_puts_the_stored_outfit_on_stage_at_once_and_returns_to_the_title()
    {
        using var f = Opened();
        Press(f, Key.Down);
        Press(f, Key.Down);
        Assert.Equal("wendro-bow", OnStage(f));
        Press(f, Key.Escape);
        Assert.Equal("tovaro-classic", OnStage(f));
        Assert.True(f.s.menu.gameObject.activeSelf);
        Assert.Equal("Tovaro", f.s.menu.charName!.text);
        var shown = f.s.skins.skinInstance;
        f.Seconds(1f);
        Assert.False(f.s.outfitsScreen.activeSelf);
        Assert.Same(shown, f.s.skins.skinInstance);
        Assert.Same(shown!.transform, f.s.rig.target);
        Assert.Equal((SkinManager.Character.tovaro, 0), (f.s.skins.GetCurrentChar(), f.s.skins.GetCurrentClothes()));
        // Opened again, the preview starts from the stored choice.
        Open(f, Outfits, f.s.outfitsBack);
        Assert.Equal((SkinManager.Character.tovaro, 0), (f.s.customization.previewChar, f.s.customization.previewClothes));
    }

    /// <summary>The picture's rectangle in interface pixels (origin lower-left), through the camera.</summary>
    static UIRect OnScreen(SceneFixture f, SpriteRenderer picture)
    {
        var sprite = picture.sprite!;
        var size = sprite.worldSize;
        var min = new Vector3(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y, 0f);
        var max = min + new Vector3(size.X, size.Y, 0f);
        var cam = f.s.camera;
        var a = cam.WorldToViewportPoint(picture.transform.TransformPoint(min));
        var b = cam.WorldToViewportPoint(picture.transform.TransformPoint(max));
        float w = UIScreen.width, h = UIScreen.height;
        return new UIRect(MathF.Min(a.X, b.X) * w, MathF.Min(a.Y, b.Y) * h, MathF.Abs(b.X - a.X) * w, MathF.Abs(b.Y - a.Y) * h);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_character_stands_whole_between_the_browse_arrows(int quality)
    {
        using var f = new SceneFixture(beforeBuild: () => Prefs.SetInt(StoredKeys.Quality, quality));
        Open(f, Outfits, f.s.outfitsBack);
        var m = f.s.customization;
        for (int character = 0; character < 5; character++)
        {
            // Long enough for the zoom and the follow to settle on the new model.
            f.host.StepSeconds(3f);
            var picture = f.s.skins.skinInstance!.GetComponent<SpriteRenderer>()!;
            var body = OnScreen(f, picture);
            var left = m.previousClothes!.rectTransform.GetWorldRect();
            var right = m.nextClothes!.rectTransform.GetWorldRect();
            string where = $"{f.s.skins.skinInstance!.name}: {body}, arrows {left} and {right}";
            Assert.True(body.yMin >= 0f && body.yMax <= UIScreen.height, "on screen from head to toe: " + where);
            Assert.True(body.xMin >= left.xMax && body.xMax <= right.xMin, "between the arrows: " + where);
            Assert.True(body.yMin <= left.center.Y && body.yMax >= left.center.Y, "beside the arrows: " + where);
            Press(f, Key.Down);
        }
    }
}
