using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Store;

/// <summary>Decides which offer boxes of the game-over page, and which gift button of the menu, are shown.</summary>
/// <remarks>The free gift is there the first time and then every six hours; the character box while the
/// player can afford a character not yet owned; the video while one is loaded; the like box until the player
/// has followed it once, and only where the build has a social page to open.</remarks>
public sealed class GameOverOffers : Behaviour
{
    public GameObject? freeGift, unlockItem, watchAd, fbLike;

    protected override void Start()
    {
        freeGift?.SetActive(IsFreeGiftDue());
        unlockItem?.SetActive(PurchaseManager.IsCharacterAvailable());
        watchAd?.SetActive(Ads.AdService.IsVideoAvailable());
        fbLike?.SetActive(IsLikeDue());
    }

    internal static bool IsLikeDue() =>
        !IncentiveService.IsFBLiked() && Platform.GameServices.Current.Pages?.HasAddress(Platform.OutsidePage.Social) == true;

    internal static bool IsFreeGiftDue()
    {
        var incentives = IncentiveService.Instance;
        if (!incentives.IsAlive()) return false;
        return incentives!.IsToShowFirstTimeOffer() || incentives.IsToShowDailyOffer();
    }
}
