using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Ui.Pages;

// The store's, the gifts' and the outside pages' handlers.
public sealed partial class UIButton
{
    static void Report(string name) => Ads.AnalyticsService.Report(name);

    /// <summary>Buys the coin pack of 1000, 5000 or 10000 coins; any other amount does nothing.</summary>
    public void PurchaseCoin(int coins)
    {
        if (Catalogue.CoinPacks.TryGetValue(coins, out var id)) StoreManager.Buy(id);
    }

    public void PurchasePopUp() => IncentivePopUp.OpenCoinPopUp();

    public void RemoveAd()
    {
        Click();
        PurchaseManager.RemoveAd();
    }

    public void RestorePurchase()
    {
        Click();
        PurchaseManager.RestorePurchase();
    }

    public void UnlockItem(bool isBall) => Report("character_unlocked");

    /// <summary>The game-over page's free gift: 50 coins at once.</summary>
    public void FreeGift()
    {
        Report("free_gift_taken");
        StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, 50);
        var streak = GiftStreak.ClaimText(GiftStreak.Claim());
        IncentivePopUp.Open(streak == "" ? "50 COINS!" : "50 COINS!\n" + streak, "OK", false, _ => { });
        IncentiveService.SaveCurrentTime(IncentiveService.DAILY_OFFER_TIME);
        IncentiveService.SetFlagToFirstTimeOffer();
        Sound.SoundManager.PlaySound(Sound.SoundManager.Instance?.unlock);
        if (UIGameOver.Instance.IsAlive()) UIGameOver.Instance!.freeGift?.SetActive(false);
    }

    /// <summary>A rewarded video for 50 coins, from the game-over page or the coin box.</summary>
    public void WatchAd()
    {
        Click();
        bool fromGameOver = UIGameOver.Instance.IsAlive();
        if (fromGameOver) UIGameOver.Instance!.watchAd?.SetActive(false);
        Ads.AdService.Instance?.ShowVideoAd(IsRewarded);
        Report(fromGameOver ? "coin_video_taken_from_gameover" : "coin_video_offered_from_purchase_page");
    }

    /// <summary>The reward of a rewarded video watched to its end.</summary>
    public static void IsRewarded(bool rewarded)
    {
        if (!rewarded) return;
        StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, 50);
        IncentivePopUp.Open("50 COINS!", "OK", false, _ => { });
    }

    public void OpenFreeGiftPanel()
    {
        Click();
        var ui = UI.Instance;
        ui?.Show(ui.freeGiftTemplate, true, true);
    }

    public void OpenCharacterGiftPanel()
    {
        Click();
        var ui = UI.Instance;
        ui?.Show(ui.characterGiftTemplate, true, true);
    }

    public void Like()
    {
        Report("fb_like_clicked");
        Click();
        RateService.OpenPage(OutsidePage.Social);
        // Followed once is enough: the game-over page stops asking.
        IncentiveService.SetFlagToFBLiked();
        if (UIGameOver.Instance.IsAlive()) UIGameOver.Instance!.fbLike?.SetActive(false);
    }

    public void Rate()
    {
        Report("rate_clicked");
        Click();
        RateService.OpenPage(OutsidePage.Store);
    }

    public void More()
    {
        Click();
        RateService.OpenPage(OutsidePage.Developer);
    }
}
