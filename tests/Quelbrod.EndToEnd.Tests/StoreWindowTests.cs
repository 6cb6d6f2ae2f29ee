/*
 * Exercises the coin economy through a real window, with a server started inside the test process
 * and a store seeded with a known balance. One test buys a character and a coin pack and then
 * plays wearing the character; the other takes the free gift and ends a match. Both drive the
 * pages by taps and waits, then compare the balance, the stored choice and the labels with exact
 * sums. The balance carries over from step to step, so changing a price or reward shifts the
 * numbers expected later.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Lists;
using Quelbrod.Server;
using Quelbrod.Services.Store;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A person in a window buys a character with coins and plays a match wearing it, all through the
/// pointer: the store button, a drag along the selector, a tap on the cell, back, play.</summary>
[Collection(InProcess.Name)]
public sealed class StoreWindowTests
{

    /// <summary>
    /// The balance runs 250, then 150 after the character for 100, then 1150 after the pack of
    /// 1000. The same path is taken at a tall, a wide and a narrow shape, because the drag and the
    /// taps depend on where the cells are drawn.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(420, 1000)]
    public async Task A_character_bought_with_coins_is_worn_in_the_next_match(int width, int height)
    {
        using var app = new App();
        // Port 0 takes any free port, so the real address must be read from server.Address
        // afterwards. Locals declared with using are disposed in reverse order, so the window and
        // the host close before the server they talk to.
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"));
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        // The coins are written before the scene is installed, so the game starts with them.
        store.SetInt("VIRTUAL_CURRENCY", 250);
        store.SetString("pro_mng_p_name", "Shopper");
        var services = new GameServices().AddStore(server.Address.ToString(), app.DataDir, new Dictionary<OutsidePage, string>());

        using var host = new EngineHost(5) { Store = store };
        using var window = new RaylibBackend("Quelbrod store test", width, height);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(5, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 30, Services: services));
            var driver = new WindowDriver(host, window);
            // The free character counting as purchased is the sign that the store has finished
            // starting; tapping earlier could meet a page without its items.
            Assert.True(driver.Until(() => StoreManager.instance.IsAlive() && StoreManager.IsPurchased("char1"), 10),
                "the sandbox store never started: no free char1");

            driver.Tap("Store");
            Assert.True(driver.Until(() => UIPurchase.Instance.IsAlive() && !UI.Instance!.isLoading, 5), "the purchase page never opened");
            driver.Seconds(1);

            // char2 is the first character not owned; a drag of two cells to the left brings it onto the marker.
            var selector = UIPurchase.Instance!.selectors[0];
            var cell = selector.items.Single(i => i.Name == "char2");
            Assert.False(StoreManager.IsPurchased("char2"));
            Assert.True(cell.Find("Locker")!.ActiveSelf, "an item not owned is drawn locked");
            var centre = driver.ScreenOf(selector.GameObject);
            // The distance between two neighbouring cells is measured on screen, so the drag spans
            // two cells at every window size, taking the selector from index 0 to index 2.
            float step = driver.ScreenOf(selector.items[1]).X - driver.ScreenOf(selector.items[0]).X;
            driver.Drag(centre, centre - new Vector2(step * 2, 0));
            // Both conditions are needed: the index says which item is chosen, and the position,
            // within 2 pixels of the marker, says the cell has come to rest there and can be
            // tapped.
            Assert.True(driver.Until(() => selector.CURRENT_ITEM_IND == 2 && MathF.Abs(driver.ScreenOf(cell).X - centre.X) < 2, 3),
                $"the selector did not snap char2 onto the marker (at {selector.CURRENT_ITEM_IND})");
            driver.Seconds(0.5f);

            driver.TapAt(driver.ScreenOf(cell));
            driver.Seconds(0.6f);
            // Coins go only on a yes.
            Assert.Equal(250, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
            Assert.Equal("Buy this character for 100 coins?", PopUp.Instance!.details.text);
            driver.Shot(Path.Combine(shots, $"buy-question-{width}x{height}.png"));
            // This is the yes to the question; only after it may the 100 coins go, the lock vanish
            // and the character become the stored choice.
            driver.Tap("Submit");
            driver.Seconds(1);
            Assert.True(StoreManager.IsPurchased("char2"));
            Assert.Equal(150, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
            Assert.Equal("char2", Prefs.GetString("char"));
            Assert.False(cell.Find("Locker")!.ActiveSelf);
            Assert.True(cell.Find("Selected")!.ActiveSelf);
            Assert.Equal("150", UIPurchasePageCurrency.Instance!.currencyText.text);
            driver.Shot(Path.Combine(shots, $"store-{width}x{height}.png"));

            // A coin pack through the sandbox store: the coin box, the purchase sheet, "Buy", the server's receipt.
            driver.Tap("GetCoins");
            driver.Seconds(0.6f);
            driver.Shot(Path.Combine(shots, $"coinbox-{width}x{height}.png"));
            // The packs say their price before the sheet opens.
            Assert.Equal("1000 COINS · " + StoreManager.PriceOf("com.zentrovi.quelbrod.coin_pack_1000"),
                IncentivePopUp.Instance!.packLabels[1000].text);
            driver.Tap("Pack1000");
            Assert.True(driver.Until(() => PurchaseSheet.Instance!.IsShown, 2), "the purchase sheet never showed");
            driver.Shot(Path.Combine(shots, $"sheet-{width}x{height}.png"));
            driver.Tap("Buy");
            // The credit arrives through the server, so the balance is polled instead of read
            // after a fixed pause: 150 + 1000 = 1150.
            Assert.True(driver.Until(() => StoreManager.GetBalance("VIRTUAL_CURRENCY") == 1150, 5), "the pack was never credited");
            driver.Seconds(0.6f);
            Assert.Equal("Successfully Purchased!", PopUp.Instance!.details.text);
            Assert.Equal("1150", UIPurchasePageCurrency.Instance!.currencyText.text);
            driver.Tap("Submit");
            driver.Seconds(0.6f);
            driver.Tap("Close");
            driver.Seconds(0.6f);

            driver.Tap("Back");
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 5),
                "back did not return to the menu");
            driver.Tap("PlayOffline");
            // The pattern yields false while the controllers or the player's view do not exist
            // yet, so the wait survives the scene change. The proof of the outfit is a child named
            // char2 under the character's transform, not the stored choice.
            Assert.True(driver.Until(() => Controllers.self?.playerController.selfPlayerView is { } v && v.IsAlive()
                                           && v.characterTransform.Children.Any(c => c.GameObject.Name == "char2"), 8),
                "the match did not dress the player in char2");
            driver.Seconds(2);
            driver.Shot(Path.Combine(shots, $"match-{width}x{height}.png"));
            Assert.Empty(host.Errors);
            // The pack's receipt was counted with the server: it does not come back at the next start.
            Assert.Equal(1150, StoreManager.GetBalance("VIRTUAL_CURRENCY"));

            // Reached only when every assertion before it has passed.
            Shots.CheckAndKeep(shots);
        }
        finally
        {
            // Static state shared with the other tests of the process, so it is reset on failure
            // too.
            Input.devicePointerIgnored = false;
        }
    }

    /// <summary>
    /// The sums here start from 90: the gift box adds 20 to make 110, and the finished match adds
    /// 100 to make 210.
    /// </summary>
    [WindowFact]
    public async Task The_free_gift_box_pays_and_the_game_over_page_offers_what_is_due()
    {
        using var app = new App();
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"));
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Gifted");
        store.SetInt("VIRTUAL_CURRENCY", 90);
        var services = new GameServices().AddStore(server.Address.ToString(), app.DataDir, new Dictionary<OutsidePage, string>());
        using var host = new EngineHost(9) { Store = store };
        using var window = new RaylibBackend("Quelbrod gift test", 540, 960);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            // The same server address goes to the launch and to the store services, so both use
            // the one server started above.
            GameScene.Install(host, new GameLaunch(9, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 30, Services: services));
            var driver = new WindowDriver(host, window);
            Assert.True(driver.Until(() => StoreManager.IsPurchased("char1"), 10), "the sandbox store never started");
            driver.Seconds(0.5f);
            driver.Shot(Path.Combine(shots, "menu-540x960.png"));
            driver.Tap("Settings");
            driver.Seconds(1);
            driver.Shot(Path.Combine(shots, "settings-540x960.png"));
            driver.Tap("SettingsBack");
            driver.Seconds(1);

            driver.Tap("FreeGiftButton");
            Assert.True(driver.Until(() => UIFreeGift.Instance.IsAlive() && !UI.Instance!.isLoading, 5), "the gift page never opened");
            driver.Seconds(0.8f);
            driver.Shot(Path.Combine(shots, "gift-closed-540x960.png"));
            driver.Tap("GiftBox");
            driver.Seconds(1.6f);
            // The pause before this lets the box open and pay; 90 + 20 = 110.
            Assert.Equal(110, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
            driver.Shot(Path.Combine(shots, "gift-open-540x960.png"));
            driver.Tap("Back");
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 5));
            // The gift was taken: the menu no longer offers one.
            Assert.Null(host.Objects.FirstOrDefault(o => o.Name == "FreeGiftButton" && o.ActiveInHierarchy));

            driver.Tap("PlayOffline");
            Assert.True(driver.Until(() => Controllers.self?.playerController.currentTurn != 0, 8), "no match started");
            // The win is set before the game is ended, so that the game-over page finds the result
            // already in place.
            Controllers.self!.playerController.selfWin = true;
            GameManager.Instance!.DoGameOver(true);
            Assert.True(driver.Until(() => Game.Ui.Pages.UIGameOver.Instance.IsAlive(), 5));
            driver.Seconds(1.5f);
            // 110 from the gift step plus 100 for the match; a failed gift would show here as
            // well.
            Assert.Equal(210, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
            var over = Game.Ui.Pages.UIGameOver.Instance!;
            // ActiveInHierarchy also requires the parents to be active, so the offer must really
            // be showing on the page.
            Assert.True(over.unlockItem!.ActiveInHierarchy, "with 210 coins the character box is offered");
            driver.Shot(Path.Combine(shots, "gameover-540x960.png"));
            Assert.Empty(host.Errors);
            Shots.CheckAndKeep(shots);
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }
    }
}
