using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Store.Build;

/// <summary>The store's buttons on the other pages: the coin pill, the menu's gift, the game-over offers.</summary>
internal static class StoreButtons
{
    /// <summary>Makes a coin counter (<see cref="Widgets.Coins"/>) a button that opens the coin box.</summary>
    public static void CoinPill(Text amount, UIButton buttons)
    {
        var pill = amount.Transform.Parent!.GameObject;
        if (pill.GetComponent<Image>() is { } face) face.raycastTarget = true;
        pill.AddComponent<Button>().AddListener(buttons.PurchasePopUp);
    }

    /// <summary>The menu's free-gift button, shown while a gift is due.</summary>
    public static void MenuGift(GameObject page, UIButton buttons, Vector2 anchor, Vector2 position)
    {
        var b = Kit.Button("FreeGiftButton", page, "FREE GIFT", Theme.Green, anchor, new Vector2(360, 120), position, buttons.OpenFreeGiftPanel, 48);
        var offers = page.AddComponent<GameOverOffers>();
        offers.freeGift = b.GameObject;

        // In the button's place while no gift is due.
        var pill = Kit.Panel("NextGiftCountdown", page, anchor, new Vector2(360, 120), position, Theme.Ink.WithAlpha(0.85f), 36);
        Kit.Label("Caption", pill.GameObject, "NEXT GIFT IN", 32, Kit.Top, new Vector2(320, 44), new Vector2(0, -30), Theme.Muted);
        var corner = page.AddComponent<GiftCountdown>();
        corner.time = Kit.Label("Time", pill.GameObject, "", 46, Kit.Bottom, new Vector2(320, 60), new Vector2(0, 36), Theme.Text);
        corner.giftButton = b.GameObject;
        corner.countdown = pill.GameObject;
        corner.streak = Kit.Label("GiftStreak", page, "", 38, anchor, new Vector2(360, 56), position + new Vector2(0, -95), Theme.Gold);
        corner.streak.GameObject.SetActive(false);
        pill.GameObject.SetActive(false);
    }

    /// <summary>The game-over page's offers, in a row on <paramref name="parent"/>: a free gift of 50 coins, the
    /// character box, a video for 50 more and the link to the game's social page. All four fit the card at once.</summary>
    public static void GameOverOffers(GameObject parent, UIGameOver over, UIButton buttons, Vector2 anchor, Vector2 position)
    {
        var page = parent;
        var row = Kit.Node("Offers", parent, anchor, new Vector2(940, 120), position);
        row.GameObject.AddComponent<RowLayout>().spacing = 10;
        var gift = Kit.Button("FreeGift", row.GameObject, "FREE GIFT +50", Theme.Green, Kit.Center, new Vector2(290, 120), Vector2.Zero, buttons.FreeGift, 40, Icons.Coin);
        var unlock = Kit.Button("UnlockItem", row.GameObject, "NEW FIGURE", Theme.Purple, Kit.Center, new Vector2(220, 120), Vector2.Zero, () =>
        {
            buttons.UnlockItem(false);
            buttons.OpenCharacterGiftPanel();
        }, 40);
        var video = Kit.Button("WatchAd", row.GameObject, "VIDEO +50", Theme.Blue, Kit.Center, new Vector2(200, 120), Vector2.Zero, buttons.WatchAd, 40);
        var like = Kit.Button("FbLike", row.GameObject, "LIKE US", Theme.Red, Kit.Center, new Vector2(190, 120), Vector2.Zero, buttons.Like, 40);
        over.watchAd = video.GameObject;
        over.freeGift = gift.GameObject;
        over.unlockItem = unlock.GameObject;
        over.fbLike = like.GameObject;
        var offers = page.AddComponent<GameOverOffers>();
        offers.freeGift = gift.GameObject;
        offers.unlockItem = unlock.GameObject;
        offers.watchAd = over.watchAd;
        offers.fbLike = over.fbLike;
    }
}
