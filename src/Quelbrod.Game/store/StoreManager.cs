using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Store;

/// <summary>Coins and ownership, kept in the key/value store.</summary>
public sealed class StoreManager : Behaviour
{
    public static StoreManager? instance;

    /// <summary>Raised after every grant and purchase outcome with the product id and success.</summary>
    public static event Action<string, bool>? OnPurchaseComplete;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    public static int GetBalance(string id) => Prefs.GetInt(id);

    public static void GiveProduct(string id, int amount)
    {
        Prefs.SetInt(id, Prefs.GetInt(id) + amount);
        OnPurchaseComplete?.Invoke(id, true);
    }

    public static bool IsPurchased(string id) => Prefs.GetInt(id) > 0;

    public const string DEFAULT_REMOVE_AD = ".removead";

    /// <summary>The ad-free upgrade is owned.</summary>
    public static bool IsPurchasedRemoveAd() => IsPurchased(AppInfo.Identifier + DEFAULT_REMOVE_AD);

    internal static void ClearSubscribers() => OnPurchaseComplete = null;
}
