/*
 * Keeps a shop button's look and its click handler matched to one of three states. Each state goes
 * through SetLook, which swaps the handler: locked buys, unlocked equips, selected takes off.
 * OnEnable works the state out again from the equipped power-up and the stored unlock, and the
 * click handlers then move it on. Ownership lives in the power-up and the equipped one in
 * PowerUpPositioner; this class only draws them and asks for changes.
 */
using System.Globalization;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Events;
using DeepDive.Platform.UI;
using DeepDive.World;

namespace DeepDive.Progression;

/// <summary>One power-up in the shop: locked, unlocked or selected, each with its own click.</summary>
public sealed class PowerUpButton : Behaviour
{
    static readonly Color LockedColor = Color.black;

    public PowerUp? myPowerup;
    public Image? locked;
    public Image? selected;
    public Text? price;
    /// <summary>Takes the price's place once bought: what a click does now (equip, take off).</summary>
    public Text? ownedLabel;
    public AdPermissionWindow? moneyAd;
    public GameEvent onSelected = new();
    public Button? myButton;

    /// <summary>
    /// One delegate for each click, made in Awake, which must therefore run before OnEnable hands
    /// one of them to SetLook.
    /// </summary>
    Action? _purchase;
    Action? _choose;
    Action? _takeOff;
    Action? _moneyReward;

    protected override void Awake()
    {
        myButton = GetComponent<Button>();
        _purchase = TryPurchase;
        _choose = Choose;
        _takeOff = TakeOff;
        _moneyReward = MoneyReward;
    }

    protected override void OnEnable()
    {
        if (myPowerup == null) return;
        // The price in coins, beside the coin mark of the price box: the purse counts coins, not dollars.
        if (price != null) price.text = myPowerup.price.ToString(CultureInfo.InvariantCulture);
        var current = PowerUpPositioner.positioner?.currentPowerUp;
        // Equipped is judged by being the same object, so another PowerUp instance with an equal
        // name would not show as selected.
        if (current != null && ReferenceEquals(current, myPowerup)) SelectPowerup();
        else Deselect();
    }

    public void SelectPowerup() => SetLook(Color.white, showLocked: false, showSelected: true, _takeOff!);

    /// <summary>
    /// Changes only the look and the click, as its two neighbours do; ownership is written by the
    /// Unlock call in TryPurchase.
    /// </summary>
    public void UnlockPowerup() => SetLook(Color.white, showLocked: false, showSelected: false, _choose!);

    public void LockPowerup() => SetLook(LockedColor, showLocked: true, showSelected: false, _purchase!);

    /// <summary>
    /// Falls back to what the stored unlock says, so an owned power-up returns to equip and an
    /// unowned one to its price.
    /// </summary>
    public void Deselect()
    {
        if (myPowerup != null && myPowerup.IsUnlocked()) UnlockPowerup();
        else LockPowerup();
    }

    void SetLook(Color tint, bool showLocked, bool showSelected, Action click)
    {
        if (myButton != null)
        {
            if (myButton.targetGraphic != null) myButton.targetGraphic.color = tint;
            // Clearing first leaves a single action on the button; otherwise a click after buying
            // would run the purchase again beside the new action.
            myButton.onClick.RemoveAllListeners();
            myButton.onClick.AddListener(click);
        }
        locked?.gameObject.SetActive(showLocked);
        // Without an ownedLabel the price is left as it stands in every state, since nothing would
        // take its place.
        selected?.gameObject.SetActive(showSelected);
        // An owned power-up is free to wear, so its price would only mislead.
        if (ownedLabel != null)
        {
            price?.gameObject.SetActive(showLocked);
            ownedLabel.gameObject.SetActive(!showLocked);
            if (!showLocked) LocalizedText.SetKey(ownedLabel, showSelected ? LocalizationKeys.SHOP_TAKE_OFF : LocalizationKeys.SHOP_EQUIP);
        }
    }

    void Choose()
    {
        // Listeners run before this button is marked, so one that deselects every button, this one
        // included, cannot undo the selection.
        onSelected.Invoke();
        SelectPowerup();
        PowerUpPositioner.positioner?.SetPowerUp(myPowerup?.powerUpName ?? "");
    }

    /// <summary>
    /// The power-up stays owned; the button goes back to offering equip.
    /// </summary>
    void TakeOff()
    {
        UnlockPowerup();
        PowerUpPositioner.positioner?.SetPowerUp("");
    }

    void TryPurchase()
    {
        if (myPowerup == null) return;
        if (!myPowerup.HasValidPrice())
        {
            // Taking a negative price would pay the player for the power-up.
            Debug.LogWarning($"{myPowerup.powerUpName} has a negative price ({myPowerup.price}); not sold");
            return;
        }
        int money = EconomySystem.GetCurrentMoney();
        // A purse equal to the price is enough: 300 coins buy at 300, while 299 open the ad offer
        // and leave the power-up locked.
        if (money < myPowerup.price)
        {
            if (moneyAd == null) return;
            moneyAd.rewardVideoWatchedEvent.RemoveAllListeners();
            moneyAd.rewardVideoWatchedEvent.AddListener(_moneyReward!);
            moneyAd.gameObject.SetActive(true);
            return;
        }
        // Unlocking precedes onSelected so that a listener calling Deselect here finds the
        // power-up owned. SelectPowerup comes last and replaces this purchase handler, so the next
        // click takes off instead of charging again.
        myPowerup.Unlock();
        onSelected.Invoke();
        EconomySystem.TakeMoney(myPowerup.price);
        PowerUpPositioner.positioner?.SetPowerUp(myPowerup.powerUpName);
        SelectPowerup();
    }

    /// <summary>
    /// Pays the coins and closes the offer without buying; the button still holds TryPurchase, so
    /// another click tries again with the fuller purse.
    /// </summary>
    void MoneyReward()
    {
        EconomySystem.AddMoney(Tunables.AdRewardCoins);
        moneyAd?.gameObject.SetActive(false);
    }
}
