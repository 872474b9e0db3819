/*
 * Drives the outfit screen headless, by calling its browse methods and invoking its buttons, and
 * checks the preview, the stored choice, the money and the model on stage. The constructor builds
 * a SkinManager with six characters of three outfits each and a CustomizationMenu that stays
 * inactive until Open. Two kinds of state are kept apart throughout: what the menu previews, and
 * what is stored as the player's choice. The model on stage follows after a host step, so tests
 * step before they read it. Rewarded ads never play; the reward callback is kept in a field and
 * called by the test.
 */
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Tests.Flow;
using Character = DeepDive.Progression.SkinManager.Character;

namespace DeepDive.Tests.Progression;

public class CustomizationMenuTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fresh process exists before the
    /// first GameObject is made.
    /// </summary>
    readonly HeadlessHost _host = FreshProcess.Start();
    readonly SkinManager _skins;
    readonly CustomizationMenu _menu;
    /// <summary>The reward of the last rewarded ad asked for, kept to be "watched" later.</summary>
    Action? _pendingReward;

    /// <summary>
    /// Both objects are created inactive so that their fields can be filled before the components
    /// come to life. The stage is switched on here, the menu only in Open.
    /// </summary>
    public CustomizationMenuTests()
    {
        var stage = new GameObject("Stage", active: false);
        _skins = stage.AddComponent<SkinManager>();
        // The index doubles as the Character value, from tovaro at 0 to secret at 5, so the array
        // must stay in that order.
        var collections = new SkinManager.SkinCollection[6];
        for (int c = 0; c < 6; c++)
        {
            var ch = (Character)c;
            collections[c] = new SkinManager.SkinCollection
            {
                charType = ch,
                // tovaro's first outfit is free; the others' first outfit costs money (secret: an ad).
                skins = new[] { Make($"{ch}0", 100, secret: ch == Character.secret, free: ch == Character.tovaro), Make($"{ch}1", 100), Make($"{ch}2", 50, secret: true) },
            };
        }
        _skins.skinCollections = collections;
        stage.SetActive(true);

        var ui = new GameObject("Customization", active: false);
        _menu = ui.AddComponent<CustomizationMenu>();
        _menu.previousChar = MakeButton("PrevChar", ui);
        _menu.nextChar = MakeButton("NextChar", ui);
        _menu.previousClothes = MakeButton("PrevClothes", ui);
        _menu.nextClothes = MakeButton("NextClothes", ui);
        _menu.purchaseButton = MakeButton("Buy", ui);
        _menu.economyButton = MakeButton("Money", ui);
        _menu.lockedFrame = new GameObject("Locked", ui.transform, active: false);
        _menu.ultraLockedFrame = new GameObject("Hidden", ui.transform, active: false);
        _menu.adConfirmMsg = new GameObject("Thanks", ui.transform, active: false);
        _menu.charName = new GameObject("Name", ui.transform).AddComponent<Text>();
        var panel = new GameObject("PricePanel", ui.transform);
        _menu.priceText = new GameObject("Price", panel.transform).AddComponent<Text>();
        // These two windows are not children of the menu, so hiding the menu does not hide them,
        // and their own active flag tells whether they were offered.
        _menu.moneyAd = new GameObject("MoneyAd", active: false).AddComponent<AdPermissionWindow>();
        _menu.optionalMoneyAd = new GameObject("OptionalMoneyAd", active: false).AddComponent<AdPermissionWindow>();
        // Keeps the reward without running it, which lets a test browse elsewhere between asking
        // for the ad and "watching" it.
        _menu.showRewardedAd = (reward, _) => _pendingReward = reward;
    }

    /// <summary>
    /// The flag picks the class: a SecretSkin is paid for with an ad, a plain Skin with money. The
    /// template names its model after the skin, which is how OnStage can tell what is shown.
    /// </summary>
    static Skin Make(string name, int price, bool secret = false, bool free = false)
    {
        Skin s = secret ? new SecretSkin() : new Skin();
        s.skinName = name;
        s.nameKey = name; // not in the table: shown as it is
        s.price = price;
        s.unlockedByDefault = free;
        s.skinTemplate = new ObjectTemplate(name, parent => new GameObject(name, parent));
        return s;
    }

    /// <summary>
    /// The graphic is assigned because AssertButton reads its colour.
    /// </summary>
    static Button MakeButton(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.transform);
        var b = go.AddComponent<Button>();
        b.targetGraphic = go.AddComponent<Image>();
        return b;
    }

    /// <summary>
    /// The step comes first so that the stage is running before the menu is enabled and reads from
    /// it.
    /// </summary>
    void Open()
    {
        _host.Step();
        _menu.gameObject.SetActive(true);
    }

    string OnStage => _skins.skinInstance!.name;
    /// <summary>
    /// The panel is the parent of the price text, so the parent's own flag is read.
    /// </summary>
    bool PricePanelShown => _menu.priceText!.transform.parent!.gameObject.activeSelf;

    /// <summary>
    /// A button that can't be pressed must also look it, so the flag and the colour are checked
    /// together.
    /// </summary>
    static void AssertButton(Button b, bool pressable)
    {
        Assert.Equal(pressable, b.interactable);
        Assert.Equal(pressable ? Color.white : Color.dimmed, b.targetGraphic!.color);
    }

    [Fact]
    public void Browsing_past_both_ends_stays_at_the_ends()
    {
        Open();
        _menu.PreviousChar();
        _menu.PreviousClothes();
        Assert.Equal((Character.tovaro, 0), (_menu.previewChar, _menu.previewClothes));
        AssertButton(_menu.previousChar!, false);
        AssertButton(_menu.previousClothes!, false);
        AssertButton(_menu.nextClothes!, true);

        // Five presses over three outfits: the preview must stop at index 2 and not wrap to 0.
        for (int i = 0; i < 5; i++) _menu.NextClothes();
        Assert.Equal(2, _menu.previewClothes);
        AssertButton(_menu.nextClothes!, false);

        // Nine presses over six characters stop at the last one. Changing character also puts the
        // outfit back to 0.
        for (int i = 0; i < 9; i++) _menu.NextChar();
        Assert.Equal((Character.secret, 0), (_menu.previewChar, _menu.previewClothes));
        AssertButton(_menu.nextChar!, false);
        AssertButton(_menu.previousChar!, true);

        // A character whose first outfit is locked: only that one can be seen.
        _menu.PreviousChar();
        _menu.NextClothes();
        Assert.Equal((Character.dunfey, 0), (_menu.previewChar, _menu.previewClothes));
        AssertButton(_menu.nextClothes!, false);
        AssertButton(_menu.previousClothes!, false);
    }

    [Fact]
    public void Browsing_onto_an_owned_outfit_stores_it_and_a_locked_one_is_only_shown()
    {
        // The unlock key is the skin's name followed by "Unlocked". It is set before Open so that
        // the menu finds the outfit owned.
        Prefs.SetInt("tovaro1Unlocked", 1);
        Open();
        _menu.NextClothes();
        Assert.Equal(1, Prefs.GetInt(StoredKeys.CurrentClothes));
        Assert.False(PricePanelShown);
        Assert.False(_menu.lockedFrame!.activeSelf);

        _menu.NextChar();
        // The model is swapped during the step, so the stage can only be read after it.
        _host.Step();
        Assert.Equal("pelun0", OnStage);
        Assert.Equal("pelun0", _menu.charName!.text);
        Assert.True(_menu.lockedFrame.activeSelf);
        Assert.True(PricePanelShown);
        Assert.Equal("100", _menu.priceText!.text);
        // pelun is on show but locked, so the stored character is still tovaro.
        Assert.Equal(Character.tovaro, _skins.GetCurrentChar());

        // Leaving the screen puts the stored outfit back on stage.
        _menu.gameObject.SetActive(false);
        _host.Step();
        Assert.Equal("tovaro1", OnStage);
    }

    /// <summary>
    /// Two presses go from outfit 0 past 1 to the secret one at 2. Its model must not be given
    /// away, so the stage keeps tovaro1, the last one that could be shown, even though that one is
    /// locked too.
    /// </summary>
    [Fact]
    public void A_hidden_outfit_shows_question_marks_and_keeps_the_model()
    {
        Open();
        _menu.NextClothes();
        _menu.NextClothes();
        _host.Step();
        Assert.Equal("??????", _menu.charName!.text);
        Assert.True(_menu.ultraLockedFrame!.activeSelf);
        Assert.False(_menu.lockedFrame!.activeSelf);
        Assert.Equal(LocalizationSystem.GetLocalizedText(LocalizationKeys.AD_PRICE), _menu.priceText!.text);
        Assert.Equal("tovaro1", OnStage);
    }

    /// <summary>
    /// The two sides of the limit: 100 is just enough and leaves 0, while 99 is one short, so
    /// nothing is taken and the money window opens.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void Buying_takes_exactly_the_price_or_offers_money(int money, bool bought, int left)
    {
        EconomySystem.SetMoney(money);
        Open();
        _menu.NextClothes(); // tovaro1 for 100
        _menu.purchaseButton!.onClick.Invoke();

        Assert.Equal(left, EconomySystem.GetCurrentMoney());
        Assert.Equal(bought, _skins.GetSkin(Character.tovaro, 1).IsUnlocked());
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt(StoredKeys.CurrentClothes));
        Assert.Equal(!bought, PricePanelShown);
        Assert.Equal(!bought, _menu.moneyAd!.gameObject.activeSelf);
        if (bought) return;

        // The reward adds 50, so 99 becomes 149. That would now cover the price, but the outfit
        // stays locked until the player presses buy again.
        _menu.moneyAd.rewardVideoWatchedEvent.Invoke();
        Assert.Equal(149, EconomySystem.GetCurrentMoney());
        Assert.False(_menu.moneyAd.gameObject.activeSelf);
        Assert.False(_skins.GetSkin(Character.tovaro, 1).IsUnlocked());
    }

    [Fact]
    public void An_owned_outfit_is_never_charged_and_the_button_never_buys_another()
    {
        EconomySystem.SetMoney(1000);
        Open();
        _menu.NextClothes();
        _menu.purchaseButton!.onClick.Invoke();
        // The second press lands on an outfit that is now owned: 1000 less one price of 100 leaves
        // 900.
        _menu.purchaseButton.onClick.Invoke();
        Assert.Equal(900, EconomySystem.GetCurrentMoney());

        // Shown while locked, then unlocked elsewhere: the old handler charges nothing.
        _menu.NextChar();
        // Unlocks the skin behind the menu's back, so the button still carries the handler set
        // while the outfit was locked.
        _skins.GetSkin(Character.pelun, 0).Unlock();
        _menu.purchaseButton.onClick.Invoke();
        Assert.Equal(900, EconomySystem.GetCurrentMoney());

        // On an owned outfit the button does not buy the last locked one shown.
        _menu.NextChar();
        // Goes back from wendro, the last locked outfit shown, past pelun to tovaro's free one, so
        // both outfits on the way back are owned.
        _menu.PreviousChar();
        _menu.PreviousChar();
        _menu.purchaseButton.onClick.Invoke();
        Assert.Equal(900, EconomySystem.GetCurrentMoney());
        Assert.False(_skins.GetSkin(Character.wendro, 0).IsUnlocked());
    }

    [Fact]
    public void The_ad_reward_unlocks_the_outfit_it_was_offered_for()
    {
        Open();
        // Five steps from tovaro reach secret, whose first outfit costs an ad.
        for (int i = 0; i < 5; i++) _menu.NextChar();
        _menu.purchaseButton!.onClick.Invoke();
        Assert.NotNull(_pendingReward);
        Assert.False(_skins.GetSkin(Character.secret, 0).IsUnlocked());

        // Moves on to dunfey before the reward arrives. A reward that read the current preview
        // would unlock dunfey's outfit instead of the one the ad was for.
        _menu.PreviousChar();
        _pendingReward!();
        _host.Step();

        Assert.True(_skins.GetSkin(Character.secret, 0).IsUnlocked());
        Assert.False(_skins.GetSkin(Character.dunfey, 0).IsUnlocked());
        Assert.Equal((Character.secret, 0), (_skins.GetCurrentChar(), _skins.GetCurrentClothes()));
        Assert.Equal("secret0", OnStage);
        Assert.Equal("secret0", _menu.charName!.text);
    }

    /// <summary>
    /// The screen is enabled twice before the offer is used. If each opening added another
    /// listener, the reward would be paid twice and the total would be 100, not 50.
    /// </summary>
    [Fact]
    public void Money_offer_pays_once_however_often_the_screen_opened()
    {
        Open();
        _menu.gameObject.SetActive(false);
        _menu.gameObject.SetActive(true);
        _menu.economyButton!.onClick.Invoke();
        Assert.True(_menu.optionalMoneyAd!.gameObject.activeSelf);

        _menu.optionalMoneyAd.rewardVideoWatchedEvent.Invoke();
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.False(_menu.optionalMoneyAd.gameObject.activeSelf);
        Assert.True(_menu.adConfirmMsg!.activeSelf);
    }

    /// <summary>
    /// Character 4 exists, but outfit 7 does not, as the outfits run from 0 to 2. The menu then
    /// drops both values and opens on character 0, outfit 0.
    /// </summary>
    [Fact]
    public void A_stored_choice_out_of_range_opens_on_the_first_outfit()
    {
        Prefs.SetInt(StoredKeys.CurrentChar, 4);
        Prefs.SetInt(StoredKeys.CurrentClothes, 7);
        Open();
        Assert.Equal((Character.tovaro, 0), (_menu.previewChar, _menu.previewClothes));
        Assert.Equal("tovaro0", OnStage);
    }
}
