/*
 * Browses outfits by moving a preview, held as a character and an outfit number, and keeps
 * buttons, frames, name and price in step with it. Each move passes through GeneralChecking, which
 * redraws the controls, and then SetPreview, which puts the model on stage. Landing on an owned
 * outfit stores it as the player's choice at once; an unowned one only arms the purchase button. A
 * purchase ends in coins taken, a rewarded ad for a secret outfit, or the money offer when the
 * purse is short. Closing the screen puts the stored outfit back.
 */
using System.Globalization;
using DeepDive.Ads;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.World;

namespace DeepDive.Progression;

/// <summary>The outfit screen: browses characters and outfits on stage and buys them with money or an ad.</summary>
public sealed class CustomizationMenu : Behaviour
{

    public Button? previousClothes;
    public Button? nextClothes;
    public Button? previousChar;
    public Button? nextChar;
    public Button? purchaseButton;
    public Button? economyButton;
    public GameObject? lockedFrame;
    public GameObject? ultraLockedFrame;
    public GameObject? adConfirmMsg;
    public Text? charName;
    public Text? priceText;
    public AdPermissionWindow? moneyAd;
    public AdPermissionWindow? optionalMoneyAd;
    /// <summary>
    /// With previewClothes, this indexes straight into the outfit arrays, so the pair must name an
    /// existing outfit before GeneralChecking or SetPreview runs.
    /// </summary>
    public SkinManager.Character previewChar;
    public int previewClothes;

    static readonly Action Nothing = static () => { };

    /// <summary>How a rewarded ad is asked for; tests stand in for the ad network here.</summary>
    internal Action<Action?, Action?> showRewardedAd = AdsManagement.ShowRewardedAd;

    /// <summary>
    /// Filled once in Awake and used with a null-forgiving mark later, so Awake has to run before
    /// any of the windows is opened.
    /// </summary>
    Action? _openOptionalOffer;
    Action? _optionalReward;
    Action? _moneyReward;

    protected override void Awake()
    {
        _openOptionalOffer = OpenOptionalOffer;
        _optionalReward = OptionalReward;
        _moneyReward = MoneyReward;
    }

    protected override void OnEnable()
    {
        if (economyButton != null)
        {
            // The screen can be enabled many times; without the clearing, each opening would add
            // another handler for the same click.
            economyButton.onClick.RemoveAllListeners();
            economyButton.onClick.AddListener(_openOptionalOffer!);
        }
        FollowObjectManager.follow?.CustomizationPerspective();
        CameraEffects.camFX?.NearestCamera();
        var skins = SkinManager.manager;
        if (skins == null) return;
        // Both getters repair a stored choice that no longer names an outfit before returning it,
        // so the preview starts from the repaired pair.
        previewChar = skins.GetCurrentChar();
        previewClothes = skins.GetCurrentClothes();
        GeneralChecking();
    }

    // Leaving the screen never leaves a previewed, unowned outfit on the swimmer.
    protected override void OnDisable() => ResetPreview();

    /// <summary>
    /// Redraws everything that depends on the preview. It also writes: CheckSkinState stores the
    /// previewed outfit when it is owned, so calling this is not a mere repaint.
    /// </summary>
    public void GeneralChecking()
    {
        if (SkinManager.manager == null) return;
        CheckCharButtons();
        CheckClothesButtons();
        CheckSkinState();
    }

    void CheckCharButtons()
    {
        SetBrowseButton(previousChar, previewChar > FirstChar);
        SetBrowseButton(nextChar, previewChar < LastChar());
    }

    /// <summary>
    /// Other outfits open up only once the character's first one is owned. With three outfits and
    /// the first owned, outfit 0 lights only next, 1 lights both and 2 lights only previous.
    /// </summary>
    void CheckClothesButtons()
    {
        var skins = SkinManager.manager!;
        int n = skins.GetClothCollectionLength(previewChar);
        bool baseUnlocked = n > 0 && skins.GetSkin(previewChar, 0).IsUnlocked();
        SetBrowseButton(previousClothes, baseUnlocked && previewClothes > 0);
        SetBrowseButton(nextClothes, baseUnlocked && previewClothes < n - 1);
    }

    /// <summary>
    /// Three cases come out of the two flags: owned shows no frame and no price, unowned and
    /// ordinary shows lockedFrame with its price, unowned and secret shows ultraLockedFrame with a
    /// hidden name and the ad wording as price.
    /// </summary>
    void CheckSkinState()
    {
        var skins = SkinManager.manager!;
        var skin = skins.GetSkin(previewChar, previewClothes);
        bool visible = skin.Visible();
        bool unlocked = skin.IsUnlocked();
        // Through the table, so the name follows a change of language.
        if (charName != null) LocalizedText.SetKey(charName, visible ? skin.nameKey : LocalizationKeys.OUTFIT_HIDDEN);
        ultraLockedFrame?.SetActive(!visible);
        lockedFrame?.SetActive(!skin.Secret() && !unlocked);
        // The whole box around the price is switched, not just the text, so whatever else sits in
        // it goes too.
        var pricePanel = priceText?.transform.parent?.gameObject;
        if (unlocked)
        {
            pricePanel?.SetActive(false);
            // Browsing is choosing: an owned outfit becomes the stored one here, which is why
            // ResetPreview later finds nothing to undo for it.
            skins.SetCharacter(previewChar);
            skins.SetClothes(previewClothes);
            // An owned outfit offers nothing to buy: the button must not keep an older outfit's purchase.
            purchaseButton?.onClick.RemoveAllListeners();
            return;
        }
        pricePanel?.SetActive(true);
        if (priceText != null)
            priceText.text = visible ? skin.price.ToString(CultureInfo.InvariantCulture) : LocalizationSystem.GetLocalizedText(LocalizationKeys.AD_PRICE);
        if (purchaseButton != null)
        {
            purchaseButton.onClick.RemoveAllListeners();
            // Copied to locals because the handler runs later; reading the fields then would buy
            // whatever the preview had moved on to.
            var character = previewChar;
            int clothes = previewClothes;
            purchaseButton.onClick.AddListener(() => BuyButton(character, clothes));
        }
    }

    // The ends are held here too: keys and gamepad reach these without the buttons' dimming.
    public void PreviousChar()
    {
        if (SkinManager.manager == null || previewChar <= FirstChar) return;
        previewChar--;
        // Outfit numbers belong to one character. Keeping number 4 while moving to a character
        // with two outfits would index past the end of its array.
        previewClothes = 0;
        GeneralChecking();
        SetPreview();
    }

    public void NextChar()
    {
        if (SkinManager.manager == null || previewChar >= LastChar()) return;
        previewChar++;
        previewClothes = 0;
        GeneralChecking();
        SetPreview();
    }

    public void PreviousClothes()
    {
        if (!CanBrowseClothes(-1)) return;
        previewClothes--;
        GeneralChecking();
        SetPreview();
    }

    public void NextClothes()
    {
        if (!CanBrowseClothes(+1)) return;
        previewClothes++;
        GeneralChecking();
        SetPreview();
    }

    /// <summary>
    /// A secret outfit still locked is not spawned, so the model already on stage stays there while
    /// the frame and hidden name describe the preview.
    /// </summary>
    public void SetPreview()
    {
        var skins = SkinManager.manager;
        if (skins == null) return;
        if (skins.GetSkin(previewChar, previewClothes).Visible()) skins.SpawnCharacter(previewChar, previewClothes);
    }

    public void ResetPreview()
    {
        var skins = SkinManager.manager;
        // The static manager reference is not cleared when its object is destroyed, so a null test
        // alone would not cover this being called while the scene is torn down.
        if (skins == null || !Objects.Alive(skins)) return;
        // Spawning destroys and rebuilds the model, so it is done only when the preview differs
        // from the stored choice.
        if (previewChar != skins.GetCurrentChar() || previewClothes != skins.GetCurrentClothes()) skins.SpawnCurrentCharacter();
    }

    /// <summary>The purchase of the outfit that was shown when the handler was installed.</summary>
    void BuyButton(SkinManager.Character character, int clothes)
    {
        var skins = SkinManager.manager;
        if (skins == null) return;
        var skinToBuy = skins.GetSkin(character, clothes);
        // Already owned (bought through another path since): never charged twice.
        if (skinToBuy.IsUnlocked()) return;
        // Buy checks the price and unlocks but moves no coins, so the charge must follow. With 300
        // coins and a price of 200 it unlocks and 100 remain; with 150 it returns false and
        // nothing changes.
        if (skinToBuy.Buy(EconomySystem.GetCurrentMoney()))
        {
            EconomySystem.TakeMoney(skinToBuy.price);
            CheckSkinState();
            return;
        }
        // A secret outfit's Buy refuses any sum, so it always arrives here and is offered for an
        // ad instead of the money window.
        if (skinToBuy.Secret())
        {
            showRewardedAd(() => UnlockOffered(character, clothes), Nothing);
            return;
        }
        if (moneyAd == null) return;
        // The window keeps its handlers between openings; a leftover one would pay the reward a
        // second time for one ad.
        moneyAd.rewardVideoWatchedEvent.RemoveAllListeners();
        moneyAd.rewardVideoWatchedEvent.AddListener(_moneyReward!);
        moneyAd.gameObject.SetActive(true);
    }

    /// <summary>The ad's reward goes to the outfit it was offered for, whatever is previewed by then.</summary>
    void UnlockOffered(SkinManager.Character character, int clothes)
    {
        var skins = SkinManager.manager;
        if (skins == null) return;
        // The unlock comes first: GeneralChecking then sees an owned outfit and stores it, and
        // SetPreview sees a visible one and spawns it.
        skins.GetSkin(character, clothes).Unlock();
        previewChar = character;
        previewClothes = clothes;
        GeneralChecking();
        SetPreview();
    }

    void OpenOptionalOffer()
    {
        if (optionalMoneyAd == null) return;
        optionalMoneyAd.rewardVideoWatchedEvent.RemoveAllListeners();
        optionalMoneyAd.rewardVideoWatchedEvent.AddListener(_optionalReward!);
        optionalMoneyAd.gameObject.SetActive(true);
    }

    void OptionalReward()
    {
        EconomySystem.AddMoney(Tunables.AdRewardCoins);
        optionalMoneyAd?.gameObject.SetActive(false);
        adConfirmMsg?.SetActive(true);
    }

    /// <summary>
    /// Only adds coins and closes the offer. The outfit is not bought, so the player presses
    /// purchase again.
    /// </summary>
    void MoneyReward()
    {
        EconomySystem.AddMoney(Tunables.AdRewardCoins);
        moneyAd?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Holds the same limits as CheckClothesButtons for callers that bypass the buttons. The empty
    /// test precedes GetSkin, which would index outfit 0 of an empty array. With three outfits, a
    /// step of +1 from 2 gives 3 and is refused.
    /// </summary>
    bool CanBrowseClothes(int step)
    {
        var skins = SkinManager.manager;
        if (skins == null) return false;
        int n = skins.GetClothCollectionLength(previewChar);
        if (n == 0 || !skins.GetSkin(previewChar, 0).IsUnlocked()) return false;
        int next = previewClothes + step;
        return next >= 0 && next < n;
    }

    const SkinManager.Character FirstChar = SkinManager.Character.tovaro;

    /// <summary>The last character, held to the characters the scene actually lists.</summary>
    static SkinManager.Character LastChar()
    {
        // Four listed characters give min(5, 3) = 3, so browsing stops at the fourth. None listed,
        // or no manager, gives -1, raised to 0 so the result is still a named character.
        int listed = SkinManager.manager?.skinCollections.Length ?? 0;
        int last = Math.Min((int)SkinManager.Character.secret, listed - 1);
        return (SkinManager.Character)Math.Max(last, 0);
    }

    static void SetBrowseButton(Button? button, bool canPress)
    {
        if (button == null) return;
        button.interactable = canPress;
        if (button.targetGraphic != null) button.targetGraphic.color = canPress ? Color.white : Color.dimmed;
    }
}
