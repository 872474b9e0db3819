/*
 * Exercises the shop's cards against real prices, stored unlocks, the wallet and the current
 * choice. Three cards, for oxygen, rocket and shield in that order, sit under a shop object that
 * starts hidden and share one money window. A test first sets money and unlocks, then shows the
 * shop, clicks cards by index and reads back each card's look. What a card shows is compared with
 * the wallet, the stored preferences or the positioner, so that display and state cannot drift
 * apart.
 */
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Tests.World;
using DeepDive.World;

namespace DeepDive.Tests.Progression;

public class PowerUpShopTests
{
    readonly PowerUpRig _rig = new();
    readonly PowerUpPositioner _positioner;
    readonly GameObject _shop = new("Shop", active: false);
    readonly PowerUpButton[] _buttons;
    readonly AdPermissionWindow _moneyAd = new GameObject("MoneyAd", active: false).AddComponent<AdPermissionWindow>();

    public PowerUpShopTests()
    {
        _positioner = _rig.Positioner();
        // The order fixes the indexes used by Click: 0 oxygen, 1 rocket, 2 shield.
        _buttons = new[] { Make(_rig.oxygen), Make(_rig.rocket), Make(_rig.shield) };
        // As the scene wires it: choosing one returns every button to its unselected look.
        foreach (var b in _buttons)
            foreach (var other in _buttons) b.onSelected.AddListener(other.Deselect);
    }

    /// <summary>
    /// Builds a card under the hidden shop, so its references are filled in before the shop is
    /// first shown.
    /// </summary>
    PowerUpButton Make(PowerUp p)
    {
        var go = new GameObject(p.powerUpName, _shop.transform);
        go.AddComponent<Button>().targetGraphic = go.AddComponent<Image>();
        var b = go.AddComponent<PowerUpButton>();
        b.myPowerup = p;
        b.locked = new GameObject("Lock", go.transform).AddComponent<Image>();
        b.selected = new GameObject("Tick", go.transform).AddComponent<Image>();
        b.price = new GameObject("Price", go.transform).AddComponent<Text>();
        b.moneyAd = _moneyAd;
        return b;
    }

    /// <summary>
    /// Reduces a card to one word. A lock shown over a button that is not black gives "?", which
    /// matches no expected look and so fails the test; the lock is looked at before the tick.
    /// </summary>
    static string Look(PowerUpButton b) =>
        b.locked!.gameObject.activeSelf ? (b.myButton!.targetGraphic!.color == Color.black ? "locked" : "?")
        : b.selected!.gameObject.activeSelf ? "selected" : "unlocked";

    void Click(int i) => _buttons[i].myButton!.onClick.Invoke();

    /// <summary>
    /// Closes and opens the shop, so that what is read next has outlived the click that caused it.
    /// </summary>
    void Reopen()
    {
        _shop.SetActive(false);
        _shop.SetActive(true);
    }

    [Fact]
    public void Fresh_install_shows_every_button_locked_with_its_price()
    {
        _shop.SetActive(true);
        Assert.All(_buttons, b => Assert.Equal("locked", Look(b)));
        Assert.Equal("500", _buttons[1].price!.text);
        // The default of -1 would come back for a missing key, so 0 shows that the locked state
        // was really stored.
        Assert.Equal(0, Prefs.GetInt("ShieldUnlocked", -1));
    }

    /// <summary>
    /// The rocket costs 500, so exactly 500 buys it and leaves 0. With 499 the click opens the
    /// money window instead; its reward makes 549, yet the card stays locked because the reward
    /// does not complete the purchase.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(499, false, 549)] // the money window's reward adds 50
    public void Buying_chooses_at_once_or_offers_money(int money, bool bought, int after)
    {
        EconomySystem.SetMoney(money);
        _shop.SetActive(true);
        Click(1);
        if (!bought)
        {
            Assert.True(_moneyAd.gameObject.activeSelf);
            _moneyAd.rewardVideoWatchedEvent.Invoke();
            Assert.False(_moneyAd.gameObject.activeSelf);
        }
        Assert.Equal(after, EconomySystem.GetCurrentMoney());
        Assert.Equal(bought ? "selected" : "locked", Look(_buttons[1]));
        Assert.Equal(bought ? "Rocket" : null, _positioner.currentPowerUp?.powerUpName);
    }

    [Fact]
    public void Choosing_swaps_and_clicking_the_choice_takes_it_off()
    {
        _rig.oxygen.Unlock();
        _rig.rocket.Unlock();
        // Chosen before the shop is shown, so the tick on the oxygen card has to come from the
        // existing choice and not from a click.
        _positioner.SetPowerUp("Oxygen");
        _shop.SetActive(true);
        Assert.Equal(new[] { "selected", "unlocked", "locked" }, Array.ConvertAll(_buttons, Look));

        Click(1);
        Assert.Equal(new[] { "unlocked", "selected", "locked" }, Array.ConvertAll(_buttons, Look));
        Assert.Equal("Rocket", Prefs.GetString(StoredKeys.CurrentPowerUp));

        Click(1);
        Reopen();
        Assert.Equal(new[] { "unlocked", "unlocked", "locked" }, Array.ConvertAll(_buttons, Look));
        Assert.Null(_positioner.currentPowerUp);
        Assert.Equal("", Prefs.GetString(StoredKeys.CurrentPowerUp, "missing"));
    }

    [Fact]
    public void A_negative_price_is_never_sold()
    {
        // Ten coins are more than -100, so a plain "can afford" test would let the sale through
        // and raise the wallet to 110. The click must change nothing, and must not offer money
        // either.
        _rig.shield.price = -100;
        EconomySystem.SetMoney(10);
        _shop.SetActive(true);
        Click(2);
        Assert.Equal(10, EconomySystem.GetCurrentMoney());
        Assert.Equal("locked", Look(_buttons[2]));
        Assert.False(_moneyAd.gameObject.activeSelf);
    }

    [Fact]
    public void A_bought_power_up_stays_bought_and_is_the_one_chosen()
    {
        _rig.oxygen.Unlock();
        _positioner.SetPowerUp("Oxygen");
        EconomySystem.SetMoney(800);
        _shop.SetActive(true);
        // The shield takes all 800 coins.
        Click(2);
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.Equal(1, Prefs.GetInt("ShieldUnlocked"));
        // The purchase chose it: the earlier choice is no longer shown as chosen.
        Assert.Equal(new[] { "unlocked", "locked", "selected" }, Array.ConvertAll(_buttons, Look));
        // Takes the choice off again. After reopening, "unlocked" rather than "locked" shows that
        // ownership does not depend on being chosen.
        Click(2);
        Reopen();
        Assert.Equal("unlocked", Look(_buttons[2]));
    }

    [Fact]
    public void The_money_window_pays_fifty_once_however_many_cards_opened_it()
    {
        EconomySystem.SetMoney(10);
        _shop.SetActive(true);
        Click(1);
        _moneyAd.gameObject.SetActive(false); // closed without watching
        Click(2);
        Click(2);
        Assert.True(_moneyAd.gameObject.activeSelf);
        // Three clicks came before this single reward. If each had left its own handler on the
        // shared window, the wallet would reach 10 + 3 × 50 = 160 instead of 60.
        _moneyAd.rewardVideoWatchedEvent.Invoke();
        Assert.Equal(10 + Tunables.AdRewardCoins, EconomySystem.GetCurrentMoney());
    }
}
