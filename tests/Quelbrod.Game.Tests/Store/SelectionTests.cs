/*
 * Checks the store page: which items are marked, locked, bought and worn, and how the coin box and
 * the next match follow from that. Tests seed preferences or coins through StoreWorld, open the
 * page, tap a cell, and step frames so that pop-ups can open or close before the next action.
 * Results are read both from the page's cells and from stored preferences. Seeds that must be
 * there when the scene starts go through the `before` callback, which runs ahead of the scene's
 * installation.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Store;

public class SelectionTests
{
    /// <summary>
    /// The page's instance is read only after the 0.8 seconds, once the template has been shown and
    /// had frames to start.
    /// </summary>
    static UIPurchase OpenStorePage(StoreWorld w)
    {
        UI.Instance!.Show(UI.Instance.storeTemplate, true, true);
        w.Seconds(0.8f);
        return UIPurchase.Instance!;
    }

    /// <summary>
    /// Searches both lists by object name, which doubles as the item id. Single throws if the id is
    /// missing or occurs twice, so a wrong id fails here and not in a later assertion.
    /// </summary>
    static ItemInfo Cell(UIPurchase page, string id) =>
        page.playerItems.Concat(page.diceItems).Single(i => i.GameObject.Name == id);

    [Fact]
    public void The_page_opens_on_the_first_tab_with_one_mark_in_each_list_and_locks_what_is_not_owned()
    {
        using var w = new StoreWorld(new ScriptedPurchasing(), before: s => s.SetString("dice", "dice_9"));
        var page = OpenStorePage(w);

        Assert.True(page.tabs[0].ActiveSelf);
        Assert.False(page.tabs[1].ActiveSelf);
        // Single also proves that exactly one cell in the list carries the mark.
        Assert.Equal("char0", page.playerItems.Single(i => i.selected!.ActiveSelf).GameObject.Name);
        // A stored selection that names no cell marks the first one.
        Assert.Equal("dice_0", page.diceItems.Single(i => i.selected!.ActiveSelf).GameObject.Name);
        // The first two locked cells being char2 and char3 means that no cell ahead of them in the
        // list is locked.
        Assert.Equal(new[] { "char2", "char3" }, page.playerItems.Where(i => i.locker!.ActiveSelf).Take(2).Select(i => i.GameObject.Name));
        Assert.False(Cell(page, "char1").locker!.ActiveSelf);
    }

    /// <summary>
    /// The price is 100: with 100 coins the purchase leaves 0, while 99 falls one short, leaves 99
    /// and opens the coin box.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void Tapping_an_item_not_owned_asks_then_buys_and_wears_it_or_opens_the_coin_box(int coins, bool bought, int left)
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        w.Coins = coins;
        var page = OpenStorePage(w);
        var shown = new List<(string, bool)>();
        // Subscribed after the page has opened, so the list holds only what the tap and its answer
        // raise.
        PurchaseManager.OnSelectItem += (info, notEnough) => shown.Add((info.GameObject.Name, notEnough));

        Cell(page, "char7").Select();
        w.Seconds(0.5f);
        if (bought)
        {
            // Nothing is spent before the yes.
            Assert.Equal(coins, w.Coins);
            Assert.Equal("Buy this character for 100 coins?", PopUp.Instance!.details.text);
            PopUp.Instance.Submit();
            w.Seconds(0.6f);
        }

        Assert.Equal(left, w.Coins);
        Assert.Equal(bought, StoreManager.IsPurchased("char7"));
        Assert.Equal(bought, !Cell(page, "char7").locker!.ActiveSelf);
        Assert.Equal(bought ? "char7" : "", Prefs.GetString("char"));
        Assert.Equal(bought, Cell(page, "char7").selected!.ActiveSelf);
        // One event is expected in either case. Its flag says the coins were not enough, so it is
        // the opposite of `bought`.
        Assert.Equal(new[] { ("char7", !bought) }, shown);
        Assert.Equal(!bought, IncentivePopUp.Instance!.coinPopUpBox.ActiveSelf && IncentivePopUp.IsOpenNow());
        Assert.Equal(left.ToString(), UIPurchasePageCurrency.Instance!.currencyText.text);
    }

    [Fact]
    public void No_to_the_question_keeps_the_coins_and_the_item_locked()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        // 300 coins cover the price, so the item can stay locked only because of the answer.
        w.Coins = 300;
        var page = OpenStorePage(w);
        Cell(page, "dice_3").Select();
        w.Seconds(0.5f);
        Assert.Equal("Buy this dice skin for 100 coins?", PopUp.Instance!.details.text);
        PopUp.Instance.Cancel();
        w.Seconds(0.6f);
        Assert.Equal(300, w.Coins);
        Assert.False(StoreManager.IsPurchased("dice_3"));
        Assert.True(Cell(page, "dice_3").locker!.ActiveSelf);
    }

    [Fact]
    public void The_coin_packs_show_their_price_once_the_store_has_started()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        IncentivePopUp.OpenCoinPopUp();
        w.Seconds(0.5f);
        // The scripted service prices every product at "$1", so both labels differ only in their
        // amount.
        Assert.Equal("1000 COINS · $1", IncentivePopUp.Instance!.packLabels[1000].text);
        Assert.Equal("10000 COINS · $1", IncentivePopUp.Instance.packLabels[10000].text);
    }

    [Fact]
    public void The_C_key_opens_the_coin_box_but_not_while_a_name_is_being_typed()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        Quelbrod.Game.Social.ProfileManager.ShowEnterName(_ => { });
        w.Seconds(0.3f);
        // Proves that a text field really has the focus; otherwise the ignored key press below
        // would show nothing.
        Assert.NotNull(w.Host.UI.FocusedField);
        Engine.Input.TapKey(Engine.Key.C);
        w.Seconds(0.5f);
        Assert.False(IncentivePopUp.IsOpenNow());

        Quelbrod.Game.Social.ProfileManager.Instance!.CloseEnterNameSection();
        w.Seconds(0.5f);
        // Deactivates a field that still holds the focus, so the second press of C is made with no
        // name being typed.
        w.Host.UI.FocusedField?.GameObject.SetActive(false);
        Engine.Input.TapKey(Engine.Key.C);
        w.Seconds(0.5f);
        Assert.True(IncentivePopUp.IsOpenNow());
        Assert.True(IncentivePopUp.Instance!.coinPopUpBox.ActiveSelf);
    }

    [Fact]
    public void The_selectors_open_centred_on_the_stored_selection()
    {
        // Ownership is an integer 1 under the item's id, and the worn item is a string under
        // "char". No dice is stored, so the second selector is expected at index 0.
        using var w = new StoreWorld(new ScriptedPurchasing(), before: s => { s.SetInt("char5", 1); s.SetString("char", "char5"); });
        var page = OpenStorePage(w);
        w.Seconds(1);

        Assert.Equal(5, page.selectors[0].CURRENT_ITEM_IND);
        Assert.Equal(0, page.selectors[1].CURRENT_ITEM_IND);
    }

    [Fact]
    public void Tapping_an_owned_item_wears_it_for_nothing_and_ignoring_purchases_leaves_an_unowned_one_alone()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        var page = OpenStorePage(w);
        // 500 coins make sure that dice_2 is left alone because of ignoreBuying and not for lack
        // of money.
        w.Coins = 500;
        int told = 0;
        PurchaseManager.OnSelectItem += (_, _) => told++;

        Cell(page, "dice_0").Select();
        PurchaseManager.Select(Cell(page, "dice_2"), ignoreBuying: true);

        Assert.Equal(500, w.Coins);
        Assert.Equal("dice_0", Prefs.GetString("dice"));
        Assert.False(StoreManager.IsPurchased("dice_2"));
        // Two selections are made but only one may raise the event.
        Assert.Equal(1, told);
    }

    [Fact]
    public void The_next_match_wears_the_selected_character_and_dice()
    {
        using var w = new StoreWorld(new ScriptedPurchasing());
        var page = OpenStorePage(w);
        // Exactly enough for the two purchases at 100 each.
        w.Coins = 200;
        foreach (var id in new[] { "char3", "dice_4" })
        {
            Cell(page, id).Select();
            w.Seconds(0.5f);
            PopUp.Instance!.Submit();
            w.Seconds(0.6f);
        }
        // The scene is loaded anew, so the match must take both choices from what was stored.
        // `page` belongs to the old scene and must not be used from here on.
        w.Reload();

        GameManager.Instance!.DoPlay(false);
        w.Seconds(2);

        var self = Controllers.self!.playerController.selfPlayerView;
        // The character is recognised by the name of a child object, the dice by the name of its
        // texture; both must equal the item id.
        Assert.Contains(self.characterTransform.Children, c => c.GameObject.Name == "char3");
        Assert.Equal("dice_4", self.singleDiceView.diceView.meshRenderer.Material.MainTexture!.Name);
    }
}
