/*
 * Builds the whole store page in code, on demand, through the template that wraps Build. Build
 * adds UIButton and UIPurchase to the page first, then creates the parts from top to bottom and
 * binds their taps to those two. For each tab it makes a button, a region, a selector and one cell
 * per catalogue id, and registers them with UIPurchase. Those lists are matched by position, 0 for
 * characters and 1 for dice, so they must be filled in the same order. Cells report to their own
 * ItemInfo, while the coin pill keeps its own currency component.
 */
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Ui.Lists;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Store.Build;

/// <summary>The purchase page: back, coins, the two tabs with their snapping selectors, and the store's buttons.</summary>
internal static class StorePage
{
    /// <summary>
    /// Serves both as the template's name and as the name of the page's root object.
    /// </summary>
    public const string Name = "Store";
    const float CellWidth = 250, CellHeight = 320, CellSpacing = 310;

    /// <summary>
    /// Passes Build as a delegate, so nothing is created until the template calls it.
    /// </summary>
    public static Template Template() => new(Name, Build);

    static GameObject Build()
    {
        var page = Kit.Stretched(Name, null).GameObject;
        var buttons = page.AddComponent<UIButton>();
        var purchase = page.AddComponent<UIPurchase>();

        // Covers the page and catches the pointer, so taps between the controls do not reach
        // whatever lies underneath.
        var backdrop = Kit.Image(Kit.Stretched("Backdrop", page).GameObject, Color.White.WithAlpha(0.93f), catchesPointer: true);
        backdrop.sprite = Icons.Backdrop;

        Kit.RoundButton("Back", page, null, "←", Theme.Slate, Kit.TopLeft, 120, new Vector2(100, -100), buttons.Back);
        Kit.Label("Title", page, "STORE", 110, Kit.Top, new Vector2(420, 150), new Vector2(-20, -100), Theme.Gold);
        purchase.coinRoot = PageCoins(page, buttons);

        // The tabs hang from the top and the buttons stand on the bottom; the selectors take what is between,
        // so a short wide window squeezes the row instead of laying it over the tabs.
        var tabBar = Kit.Node("Tabs", page, Kit.Top, new Vector2(960, 150), new Vector2(0, -260));
        var content = Kit.Stretched("TabContent", page);
        // The insets clear the fixed parts: the tabs reach 260 + 75 = 335 down from the top, and
        // the hint reaches 360 + 35 = 395 up from the bottom. A page 1920 high leaves 1920 - 400 -
        // 350 = 1170 for the selectors.
        content.offsetMin = new Vector2(0, 400);
        content.offsetMax = new Vector2(0, -350);
        string[] names = { "CHARACTERS", "DICE" };
        for (int t = 0; t < 2; t++)
        {
            // The tap handler needs its own copy: the loop variable is shared by all the lambdas
            // and would be 2 by the time a tab is tapped.
            int index = t;
            float x = t == 0 ? -240 : 240;
            var tab = Kit.Button("Tab" + t, tabBar.GameObject, names[t], t == 0 ? Theme.Purple : Theme.Blue, Kit.Center, new Vector2(460, 130), new Vector2(x, 0), () =>
            {
                buttons.PlayButtonSound();
                purchase.SwitchTab(index);
            }, 54);
            var marker = Kit.Panel("Selected", tab.GameObject, Kit.Bottom, new Vector2(300, 14), new Vector2(0, -22), Theme.Gold, 7);
            purchase.tabSelections.Add(marker.GameObject);

            var region = Kit.Stretched(t == 0 ? "Characters" : "Dice", content.GameObject);
            purchase.tabs.Add(region.GameObject);
            var selector = Selector(region.GameObject, t == 0 ? "CharacterSelector" : "DiceSelector");
            purchase.selectors.Add(selector);
            var ids = t == 0 ? Catalogue.CharacterIds : Catalogue.DiceIds;
            foreach (var id in ids)
            {
                // The cells go under the selector's scroll panel, which is read only after
                // Selector has called SetUp. The key must be "char" for characters; Cell treats
                // any other value as dice.
                var cell = Cell(selector.scrollPanel!.GameObject, id, t == 0 ? "char" : "dice");
                (t == 0 ? purchase.playerItems : purchase.diceItems).Add(cell);
            }
        }

        // The 100 here is plain text, whereas the price tags on the cells print
        // Catalogue.ItemPrice, so a change of price has to be made here as well.
        Kit.Label("Hint", page, "Tap an item to buy it for 100 coins, or to wear it", 42, Kit.Bottom, new Vector2(960, 70), new Vector2(0, 360), Theme.Muted, bold: false);

        var row = Kit.Node("StoreButtons", page, Kit.Bottom, new Vector2(1000, 160), new Vector2(0, 230));
        row.GameObject.AddComponent<RowLayout>().spacing = 24;
        Kit.Button("GetCoins", row.GameObject, "GET COINS", Theme.Orange, Kit.Center, new Vector2(470, 150), Vector2.Zero, buttons.PurchasePopUp, 54, Icons.Coin);
        var holder = Kit.Node("RemoveAdHolder", row.GameObject, Kit.Center, new Vector2(470, 150), Vector2.Zero);
        var removeAd = Kit.Button("RemoveAds", holder.GameObject, "REMOVE ADS", Theme.Red, Kit.Center, new Vector2(470, 150), Vector2.Zero, buttons.RemoveAd, 54);
        // The component sits on the page and is given the holder, so switching the holder off
        // hides the button without deactivating the component's own object.
        var removeAdHolder = page.AddComponent<UIRemoveAd>();
        removeAdHolder.button = holder.GameObject;
        _ = removeAd;
        Kit.Button("Restore", page, "RESTORE PURCHASES", Theme.Slate, Kit.Bottom, new Vector2(620, 100), new Vector2(0, 80), buttons.RestorePurchase, 44);
        return page;
    }

    /// <summary>
    /// Builds the coin counter and returns the inner root with the icon and number, not the pill
    /// around it; UIPurchase keeps that transform as coinRoot.
    /// </summary>
    static Transform PageCoins(GameObject page, UIButton buttons)
    {
        var pill = Kit.Panel("Coins", page, Kit.TopRight, new Vector2(260, 96), new Vector2(-170, -100), Theme.Ink.WithAlpha(0.85f), 48);
        pill.raycastTarget = true;
        pill.GameObject.AddComponent<Button>().AddListener(buttons.PurchasePopUp);
        var root = Kit.Stretched("CoinRoot", pill.GameObject);
        Kit.Icon("CoinIcon", root.GameObject, Icons.Coin, new Vector2(0, 0.5f), new Vector2(74, 74), new Vector2(50, 0));
        // Shows the balance as it is when the page is built; the same text is then handed to the
        // currency component below.
        var number = Kit.Label("Amount", root.GameObject, StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY).ToString(), 54,
            new Vector2(1, 0.5f), new Vector2(170, 80), new Vector2(-100, 0), Theme.Gold, TextAlign.MiddleRight);
        var anim = pill.GameObject.AddComponent<Animator>();
        // The clip is found by this name, so it must match the trigger that is fired when coins
        // run short.
        anim.Clip("triggerNotEnoughRuby", _ => Flash(number));
        var label = pill.GameObject.AddComponent<UIPurchasePageCurrency>();
        label.currencyText = number;
        label.anim = anim;
        return root.Transform;
    }

    /// <summary>
    /// Blinks the number red three times, 3 × (0.1 + 0.1) = 0.6 seconds in all. Gold comes last in
    /// each round, so the number ends in the colour PageCoins gave it.
    /// </summary>
    static IEnumerator Flash(Text number)
    {
        for (int i = 0; i < 3; i++)
        {
            number.color = Theme.Red.Face;
            yield return new WaitForSeconds(0.1f);
            number.color = Theme.Gold;
            yield return new WaitForSeconds(0.1f);
        }
    }

    static ScrollSnapLayoutGroup Selector(GameObject region, string name)
    {
        var go = new GameObject(name, region);
        var slg = go.AddComponent<ScrollSnapLayoutGroup>();
        slg.spacing = CellSpacing;
        slg.selectedSize = 1.2f;
        slg.deselectedSize = 0.9f;
        slg.offsetToHideItems = 200;
        // Runs after the spacing and sizes are set, so that it can use them. The Image fetched
        // next is not added here, so it has to exist by then.
        slg.SetUp();
        var back = go.GetRequired<Image>();
        back.color = Theme.Ink.WithAlpha(0.35f);
        back.raycastTarget = true;
        return slg;
    }

    /// <summary>An item cell: picture, name, and the owned, locked (with price) and selected marks.</summary>
    static ItemInfo Cell(GameObject panel, string id, string key)
    {
        var cell = Kit.Node(id, panel, Kit.Center, new Vector2(CellWidth, CellHeight), Vector2.Zero);
        var face = Kit.Image(cell.GameObject, Theme.Card, 34, catchesPointer: true);
        _ = face;
        Kit.Image(Kit.Stretched("Edge", cell.GameObject).GameObject, Theme.CardEdge, 34).outlineWidth = 5;
        var info = cell.GameObject.AddComponent<ItemInfo>();
        info.key = key;
        cell.GameObject.AddComponent<Button>().AddListener(info.Select);

        var picture = key == "char" ? Characters.Portrait(id) : DiceSkins.Preview(id);
        var holder = Kit.Icon("Picture", cell.GameObject, picture, Kit.Top, new Vector2(190, 190), new Vector2(0, -110));
        info.holder = holder.GameObject;
        // Dice are numbered from 1 on screen: the text after the id's first five characters is
        // parsed and raised by one, so a tail of "3" gives "Dice 4". An id of five characters or
        // fewer is shown whole, and a longer one whose tail is not a number throws and stops the
        // page from being built.
        var name = key == "char" ? Characters.DisplayName(id) : "Dice " + (id.Length > 5 ? (int.Parse(id[5..], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : id);
        Kit.Label("Name", cell.GameObject, name, 40, Kit.Bottom, new Vector2(230, 54), new Vector2(0, 88));
        Kit.Label("Owned", cell.GameObject, "OWNED", 30, Kit.Bottom, new Vector2(230, 40), new Vector2(0, 34), Theme.SelfRing);

        // Added after the picture, name and "OWNED" so that its shade lies over them. It is left
        // active here, unlike the selected mark, and ItemInfo gets both objects to switch.
        var locker = Kit.Stretched("Locker", cell.GameObject);
        Kit.Image(locker.GameObject, Theme.Ink.WithAlpha(0.6f), 34);
        Lock(locker.GameObject);
        // The price sits where "OWNED" would, under the name, which stays readable through the shade.
        var price = Kit.Node("Price", locker.GameObject, Kit.Bottom, new Vector2(190, 52), new Vector2(0, 32));
        Kit.Image(price.GameObject, Theme.Gold, 30);
        Kit.Icon("Coin", price.GameObject, Icons.Coin, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(34, 0));
        var priceText = Kit.Label("Amount", price.GameObject, Catalogue.ItemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 38, Kit.Center, new Vector2(120, 48), new Vector2(22, 0), Theme.Ink);
        priceText.shadow = Color.White.WithAlpha(0);
        info.locker = locker.GameObject;

        var selected = Kit.Stretched("Selected", cell.GameObject);
        Kit.Image(selected.GameObject, Theme.SelfRing, 34).outlineWidth = 10;
        var badge = Kit.Panel("Badge", selected.GameObject, Kit.TopRight, new Vector2(70, 70), new Vector2(-16, -16), Theme.SelfRing, 35);
        Kit.Label("Tick", badge.GameObject, "✓", 50, Kit.Center, new Vector2(70, 70), Vector2.Zero, Theme.Ink).shadow = Color.White.WithAlpha(0);
        selected.GameObject.SetActive(false);
        info.selected = selected.GameObject;
        return info;
    }

    // A padlock from two shapes: the shackle ring and the body.
    static void Lock(GameObject parent)
    {
        // The ring spans 20 to 100 above the centre and the body -19 to 59, so the body, added
        // later, hides the ring's lower half and leaves only the arch showing.
        var shackle = Kit.Image(Kit.Node("Shackle", parent, Kit.Center, new Vector2(70, 80), new Vector2(0, 60)).GameObject, Theme.Muted, 35);
        shackle.outlineWidth = 12;
        Kit.Panel("Body", parent, Kit.Center, new Vector2(100, 78), new Vector2(0, 20), Theme.Muted, 14);
        Kit.Panel("Hole", parent, Kit.Center, new Vector2(16, 30), new Vector2(0, 20), Theme.Ink, 8);
    }
}
