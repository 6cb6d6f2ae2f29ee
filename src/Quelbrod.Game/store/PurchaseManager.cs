using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Store;

/// <summary>The catalogue manager: what is owned and selected, the free starter items, and which character and
/// dice skin the local player wears.</summary>
public sealed class PurchaseManager : Behaviour
{
    public static PurchaseManager? Instance;

    /// <summary>Told after every tap on an item cell: the cell, and whether the player was short of coins.</summary>
    [field: ProcessWide] public static event Action<ItemInfo, bool>? OnSelectItem;

    static readonly string[] starterItems = { "char0", "char1", "dice_0" };

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        if (!StoreManager.IsPurchased("char0")) StoreManager.GiveProduct("char0", 1);
        if (StoreManager.IsStoreInitialized) OnStoreInitialized();
    }

    // The labels follow every grant and purchase, started store or not; a store already started in an
    // earlier scene of this run is caught up at Start, since its event will not come again.
    protected override void OnEnable()
    {
        StoreManager.OnStoreInitialized += OnStoreInitialized;
        StoreManager.OnPurchaseComplete += OnPurchaseComplete;
    }

    protected override void OnDisable()
    {
        StoreManager.OnStoreInitialized -= OnStoreInitialized;
        StoreManager.OnPurchaseComplete -= OnPurchaseComplete;
    }

    // The ad network, and through it the cross-promotion, start only once the store has.
    void OnStoreInitialized()
    {
        GrantStarterItems();
        Ads.AdService.Instance?.Init();
        Ads.AdService.CheckToRemoveAd();
        DevLog.Write("OnStoreInitialized");
    }

    static void GrantStarterItems()
    {
        foreach (var id in starterItems)
            if (!StoreManager.IsPurchased(id)) StoreManager.GiveProduct(id, 1);
    }

    static void OnPurchaseComplete(string id, bool success)
    {
        if (id == StoreManager.RemoveAdId)
            Ui.PopUp.Open("", "Successfully Removed Ads!", "OK", "", false, null, null);
        var store = StoreManager.instance;
        if (store.IsAlive() && store!.consumableProducts.Any(p => p.id == id))
            Ui.PopUp.Open("", "Successfully Purchased!", "OK", "", false, null, null);
        Ads.AdService.CheckToRemoveAd();
        int balance = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
        UIGamePlayCurrency.UpdateCurrency(balance);
        UIPurchasePageCurrency.UpdateCurrency(balance);
    }

    /// <summary>Selects the cell's item, buying it for coins first when it is not owned (unless <paramref name="ignoreBuying"/>).</summary>
    /// <remarks>An item is unlocked and selected only when the purchase went through, so the price and the
    /// threshold can never disagree.</remarks>
    public static void Select(ItemInfo info, bool ignoreBuying)
    {
        var id = info.GameObject.Name;
        bool notEnoughCurrency = false;
        if (StoreManager.IsPurchased(id))
        {
            Unlock(info);
            SetLastSelectedItem(info);
        }
        else if (ignoreBuying) return;
        else if (StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY) >= Catalogue.ItemPrice)
        {
            // Coins are spent only on a yes: one tap on a cell is too easy to make by mistake.
            Ui.PopUp.Open("", BuyQuestion(info), "BUY", "NO", false, _ => BuyAndWear(info), null);
            return;
        }
        else notEnoughCurrency = true;
        OnSelectItem?.Invoke(info, notEnoughCurrency);
    }

    public static string BuyQuestion(ItemInfo info) =>
        $"Buy this {(info.key == "dice" ? "dice skin" : "character")} for {Catalogue.ItemPrice} coins?";

    static void BuyAndWear(ItemInfo info)
    {
        if (!info.IsAlive()) return;
        bool bought = StoreManager.TryBuy(info.GameObject.Name) == true;
        if (bought)
        {
            Unlock(info);
            SetLastSelectedItem(info);
            SoundManager.PlaySound(SoundManager.Instance?.celebrate);
        }
        OnSelectItem?.Invoke(info, !bought);
    }

    /// <summary>The selection stored under <paramref name="key"/>; the default, stored, when there is none.</summary>
    public static string GetCurrentItemId(string key, string defaultItem)
    {
        var id = Prefs.GetString(key);
        if (!string.IsNullOrEmpty(id)) return id;
        DevLog.Write($"Nothing chosen for '{key}' yet: {defaultItem}");
        Prefs.SetString(key, defaultItem);
        return defaultItem;
    }

    public static ItemInfo? GetLastSelectedItem(IReadOnlyList<ItemInfo> infos, string key)
    {
        var stored = Prefs.GetString(key);
        return infos.FirstOrDefault(i => i.GameObject.Name == stored) ?? infos.FirstOrDefault();
    }

    public static void SetLastSelectedItem(ItemInfo info)
    {
        Prefs.SetString(info.key, info.GameObject.Name);
        DevLog.Write(info.key + " item name " + info.GameObject.Name);
    }

    public static void Lock(ItemInfo info) => info.locker?.SetActive(true);

    public static void Unlock(ItemInfo info) => info.locker?.SetActive(false);

    public static Template? GetTemplateFromResource(string path, string key, string itemId) => Resources.Load<Template>(path + itemId);

    public static Texture? GetTextureFromResource(string path, string key, string itemId) => Resources.Load<Texture>(path + itemId);

    public static void RestorePurchase() => StoreManager.Restore();

    public static void RemoveAd() => StoreManager.BuyRemoveAd();

    /// <summary>True when the player can afford an item and some character is still to be had.</summary>
    public static bool IsCharacterAvailable() =>
        StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY) >= Catalogue.ItemPrice &&
        Catalogue.CharacterIds.Any(id => !StoreManager.IsPurchased(id));

    /// <summary>Buys, for coins, a character picked at random among those not owned; null when none could be bought.</summary>
    /// <returns>A stand-in cell for the character, to select it later.</returns>
    public static ItemInfo? UnlockRandomCharacter()
    {
        var open = Catalogue.CharacterIds.Where(id => !StoreManager.IsPurchased(id)).ToList();
        if (open.Count == 0 || StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY) < Catalogue.ItemPrice) return null;
        var id = open[Rand.Range(0, open.Count)];
        if (StoreManager.TryBuy(id) != true) return null;
        DevLog.Write("Unlocked " + id);
        var cell = new GameObject(id);
        cell.SetActive(false);
        var info = cell.AddComponent<ItemInfo>();
        info.key = "char";
        return info;
    }

    /// <summary>Short of coins for the character box: the coin box opens.</summary>
    internal static void NotEnoughForGift()
    {
        SoundManager.PlaySound(SoundManager.Instance?.notEnoughVC);
        IncentivePopUp.OpenCoinPopUp();
    }

    internal static void ResetProcess() => OnSelectItem = null;
}
