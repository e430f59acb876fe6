/*
 * Keeps the shop's balances, selected gun and gadget, and unlock lists, and mirrors balances and
 * purchases into the settings store. StartShop loads the balances before UpdateMoney first writes
 * them back. Moving the selection ends in UpdateUnlockedStuff, which rereads the lists and redraws
 * both pages. A purchase reads its price through CurrencyChooser, takes it from the matching
 * balance, stores balance and item, and redraws. Advert rewards change the same balances and also
 * end in UpdateMoney.
 */
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>The menu's shop: both balances, the gun and gadget pages, buying into the side's unlock list.</summary>
public sealed partial class ManagerMenu : IWallet, IMenuError
{
    public const string NotEnoughMoney = "Not Enough Money";
    public const string NotEnoughGold = "Not Enough Gold";
    public const string AdvertFailed = "Ad Unavailable, try again";
    public const string ErrorState = "Error";
    public const int AdvertMoney = 100;
    public const int AdvertGold = 10;

    public static readonly Color MoneyColor = new(0.25f, 0.75f, 0.35f);
    public static readonly Color GoldColor = new(0.95f, 0.78f, 0.2f);

    public Text? Money;
    public Text? Gold;
    /// <summary>
    /// Working copies of the stored balances. Each change has to be followed by UpdateMoney, or
    /// neither the display nor the store learns of it.
    /// </summary>
    public int currentMoney;
    public int currentGold;
    /// <summary>
    /// Currency of the price last read, set as a side effect of CurrencyChooser. OfferBuy and Buy
    /// read it straight after that call, so no other price may be read in between.
    /// </summary>
    public bool priceMoney = true;

    /// <summary>
    /// Names, costs and pictures are parallel tables indexed by currentGunIndex. Their lengths may
    /// differ, so each is bounds-checked on its own.
    /// </summary>
    public string[] gunNames = [];
    public string[] gunCosts = [];
    public GameObject?[] gun_images = [];
    public Text? gunNameBox;
    public GameObject? buyGunAttackObject;
    public Text? BuyGunAttackText;
    public string gunUnlockedstring = "";
    public int currentGunIndex;

    public string[] gadgetNames = [];
    public string[] gadgetCosts = [];
    public Sprite?[] gadgetSprites = [];
    public Text? gadgetNameBox;
    public Image? GadgetImage;
    public GameObject? buyGadgetObject;
    public Text? buyGadgetText;
    /// <summary>
    /// Holds the attack and defence gadget lists joined together; the "ClassUnlocked" key plays no
    /// part in it.
    /// </summary>
    public string classUnlockedString = "";
    public int currentGadgetIndex;

    public Text? error;
    public ErrorFlash? errorAnim;
    /// <summary>
    /// Gates only the gun picture; names, buy buttons and the gadget icon are refreshed either way.
    /// </summary>
    public bool LoadoutOpened;

    // Menu start, after the first-run writes.
    private void StartShop()
    {
        UpdateCurrentStuff();
        // Both balances must be loaded before UpdateMoney, which writes both fields to the store:
        // called earlier, it would replace the saved balances with the fields' initial 0.
        currentMoney = ReadBalance(SettingsKeys.Money);
        currentGold = ReadBalance(SettingsKeys.Gold);
        UpdateMoney();
    }

    // A hand-edited negative balance would let the shop hand out items on credit: it reads as 0.
    private int ReadBalance(string key)
    {
        int stored = Store.GetInt(key);
        if (stored >= 0) return stored;
        Log.Write($"{key}: a stored balance of {stored} reads as 0");
        // StartShop's UpdateMoney then stores this 0, so the next start finds a valid balance and
        // logs nothing.
        return 0;
    }

    /// <summary>Shows both balances and stores them.</summary>
    public void UpdateMoney()
    {
        // The labels are optional, but the balances are stored whether or not there is a label to
        // show them.
        if (Money != null) Money.Value = CurrencyPrice.Balance(currentMoney, Currency.Money);
        Store.SetInt(SettingsKeys.Money, currentMoney);
        if (Gold != null) Gold.Value = CurrencyPrice.Balance(currentGold, Currency.Gold);
        Store.SetInt(SettingsKeys.Gold, currentGold);
    }

    public void UpdateCurrentStuff()
    {
        _ = Store.GetInt(SettingsKeys.CurrentScope); // read, as it always was, and unused
        UpdateUnlockedStuff();
    }

    /// <summary>
    /// The price in a price text, colouring <paramref name="image"/> green for money or yellow for gold. A text
    /// without either letter gives 0 and leaves the currency last read as it was.
    /// </summary>
    public int CurrencyChooser(string currency, Image? image)
    {
        if (!CurrencyPrice.TryRead(currency, out var kind, out int price)) return 0;
        if (image != null) image.Color = kind == Currency.Money ? MoneyColor : GoldColor;
        priceMoney = kind == Currency.Money;
        return price;
    }

    public void UpdateUnlockedStuff()
    {
        // Joining is enough for a lookup across both sides, since each entry brings its own
        // commas: ",AK," and ",TEC-11,,UZ1," give ",AK,,TEC-11,,UZ1,", and no two names run
        // together.
        classUnlockedString = Store.GetString(SettingsKeys.GadgetAttackUnlock) + Store.GetString(SettingsKeys.GadgetDefenseUnlock);
        gunUnlockedstring = Store.GetString(SettingsKeys.WeaponAttackUnlock) + Store.GetString(SettingsKeys.WeaponDefenseUnlock);

        // Hidden first and shown again only for an item not yet owned, so an owned item or an
        // index outside the table leaves no buy button.
        buyGadgetObject?.SetActive(false);
        // The unsigned comparison checks both ends at once: -1 becomes 4294967295 and fails like
        // any index past the end. An empty table fails for index 0 too.
        if ((uint)currentGadgetIndex < (uint)gadgetNames.Length)
        {
            string name = gadgetNames[currentGadgetIndex];
            if (!UnlockList.Contains(classUnlockedString, name))
                OfferBuy(buyGadgetObject, buyGadgetText, At(gadgetCosts, currentGadgetIndex));
            if (gadgetNameBox != null) gadgetNameBox.Value = name;
            if (GadgetImage != null) GadgetImage.Sprite = currentGadgetIndex < gadgetSprites.Length ? gadgetSprites[currentGadgetIndex] : null;
        }

        // All pictures go off before one comes on, so the previously selected gun cannot stay
        // visible after a move.
        foreach (var picture in gun_images) picture?.SetActive(false);
        if (LoadoutOpened && (uint)currentGunIndex < (uint)gun_images.Length) gun_images[currentGunIndex]?.SetActive(true);
        buyGunAttackObject?.SetActive(false);
        if ((uint)currentGunIndex < (uint)gunNames.Length)
        {
            string name = gunNames[currentGunIndex];
            if (!UnlockList.Contains(gunUnlockedstring, name))
                OfferBuy(buyGunAttackObject, BuyGunAttackText, At(gunCosts, currentGunIndex));
            if (gunNameBox != null) gunNameBox.Value = name;
        }
    }

    private void OfferBuy(GameObject? button, Text? label, string cost)
    {
        button?.SetActive(true);
        // Has to run before the label is written, because it sets priceMoney, which picks the
        // letter. A price of 250 in money reads "Buy 250 M".
        int price = CurrencyChooser(cost, button?.GetComponent<Image>());
        if (label != null) label.Value = "Buy " + price + (priceMoney ? " M" : " G");
    }

    public void BuyClass()
    {
        if ((uint)currentGadgetIndex >= (uint)gadgetNames.Length) return;
        // The table lists attack gadgets first, and LastAttackGadget itself still belongs to the
        // attack side. The item must go into its own side's list, although the shop's ownership
        // test looks at both.
        string key = currentGadgetIndex > MenuTables.LastAttackGadget ? SettingsKeys.GadgetDefenseUnlock : SettingsKeys.GadgetAttackUnlock;
        Buy(gadgetNames[currentGadgetIndex], At(gadgetCosts, currentGadgetIndex), key);
    }

    public void BuyGun()
    {
        if ((uint)currentGunIndex >= (uint)gunNames.Length) return;
        string key = currentGunIndex > MenuTables.LastAttackGun ? SettingsKeys.WeaponDefenseUnlock : SettingsKeys.WeaponAttackUnlock;
        Buy(gunNames[currentGunIndex], At(gunCosts, currentGunIndex), key);
    }

    private void Buy(string name, string cost, string listKey)
    {
        // Read again at the purchase, since priceMoney may still describe the other page's item.
        // No image is passed, so no button is recoloured.
        int price = CurrencyChooser(cost, null);
        if (priceMoney)
        {
            // A balance equal to the price is enough: 100 buys an item for 100 and leaves 0. On a
            // refusal the method returns before anything is changed or stored.
            if (currentMoney < price)
            {
                ShowError(NotEnoughMoney);
                return;
            }
            currentMoney -= price;
        }
        else
        {
            if (currentGold < price)
            {
                ShowError(NotEnoughGold);
                return;
            }
            currentGold -= price;
        }
        UpdateMoney();
        Store.SetString(listKey, UnlockList.Append(Store.GetString(listKey), name));
        // Rereads the lists from the store, so it must follow the append; this is what takes the
        // buy button away from the item just bought.
        UpdateUnlockedStuff();
    }

    public void ClassMoveLeft()
    {
        if (currentGadgetIndex > 0) currentGadgetIndex--;
        UpdateUnlockedStuff();
    }

    public void ClassMoveRight()
    {
        // Stops at the last entry without wrapping round. With an empty table the limit is -1, so
        // the index stays at 0.
        if (currentGadgetIndex < gadgetNames.Length - 1) currentGadgetIndex++;
        UpdateUnlockedStuff();
    }

    public void GunMoveLeft()
    {
        if (currentGunIndex > 0) currentGunIndex--;
        UpdateUnlockedStuff();
    }

    /// <summary>Stops at the last gun picture, even when the table names more guns than it has pictures.</summary>
    public void GunMoveRight()
    {
        if (currentGunIndex < gun_images.Length - 1) currentGunIndex++;
        UpdateUnlockedStuff();
    }

    public void OpenLoadout()
    {
        // Toggles, so the same call also closes the loadout; the refresh then shows or hides the
        // gun picture.
        LoadoutOpened = !LoadoutOpened;
        UpdateUnlockedStuff();
    }

    /// <summary>Kept for the buttons that call it; the gadget page shows its icon already.</summary>
    public void UpdateClassIcons()
    {
    }

    // ---- adverts ----------------------------------------------------------------------------------------

    public void WatchAdvertForGold() => WatchAdvert(gold: true);

    public void WatchAdvertForMoney() => WatchAdvert(gold: false);

    private void WatchAdvert(bool gold)
    {
        // An advert offer in the scene takes precedence and gets this menu both as wallet and as
        // error display, so its rewards arrive through AddMoney and AddGold. Without one, a
        // rewarded advert is shown directly, and with neither the click does nothing.
        if (FindObjectOfType<IAdvertOffer>() is { } offer)
        {
            offer.Offer(gold, this, this);
            return;
        }
        var advert = FindObjectOfType<IRewardedAdvert>();
        if (advert == null) return;
        advert.ShowRewarded(earned =>
        {
            if (IsDestroyed) return; // the menu may have gone while the advert played
            if (!earned)
            {
                ShowError(AdvertFailed);
                return;
            }
            // Saturating: a hand-edited balance near the top must not wrap round to a debt.
            if (gold) currentGold = (int)Math.Min(int.MaxValue, (long)currentGold + AdvertGold);
            else currentMoney = (int)Math.Min(int.MaxValue, (long)currentMoney + AdvertMoney);
            UpdateMoney();
        });
    }

    // The advert offer's wallet: saturating, as a hand-edited balance near the top must not wrap to a debt.
    void IWallet.AddMoney(int m)
    {
        // The sum is made in long before clamping: 2147483600 + 100 would overflow an int but here
        // stops at 2147483647. A negative amount can take the balance down to 0 and no further.
        currentMoney = (int)Math.Clamp((long)currentMoney + m, 0, int.MaxValue);
        UpdateMoney();
    }

    void IWallet.AddGold(int g)
    {
        currentGold = (int)Math.Clamp((long)currentGold + g, 0, int.MaxValue);
        UpdateMoney();
    }

    public void ShowError(string message)
    {
        if (error != null) error.Value = message;
        errorAnim?.Play(ErrorState);
    }

    /// <summary>
    /// Gives an empty text instead of throwing when a cost table is shorter than its name table.
    /// </summary>
    private static string At(string[] table, int index) => (uint)index < (uint)table.Length ? table[index] : "";
}
