/*
 * Builds the store's two overlays in code, node by node, each on its own canvas. StoreScene.Build
 * calls both builders once while it sets up the store, and calls Attach on the sheet it gets back.
 * Each builder makes a root object, hangs a canvas under it, lays out the nodes, then hands the
 * view component references to the parts it will drive. The views hold the behaviour; here there
 * is only layout and the wiring of button handlers.
 */
using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Store.Build;

/// <summary>The reward and coin pop-up, and the platform's purchase sheet: canvases of their own over the pages.</summary>
internal static class StoreOverlays
{
    /// <summary>Under the question pop-up, so "Successfully Purchased!" shows over the coin box.</summary>
    public const int IncentiveOrder = 55;
    /// <summary>Over every page and pop-up: the platform's sheet is the top of the game.</summary>
    public const int SheetOrder = 80;

    /// <summary>
    /// Two boxes share one canvas and one backing panel: the message box and the coin box. UIButton
    /// goes on the root first because the pack and video buttons bind to its methods as they are
    /// made.
    /// </summary>
    public static IncentivePopUp IncentivePopUp()
    {
        var root = new GameObject("IncentivePopUp");
        var buttons = root.AddComponent<UIButton>();
        var canvasGo = Kit.CanvasRoot("IncentiveCanvas", IncentiveOrder, root);
        // Starts fully clear but still takes the pointer across the stretched area.
        var panel = Kit.Image(Kit.Stretched("Panel", canvasGo).GameObject, Color.Black.WithAlpha(0), catchesPointer: true);

        var box = Kit.Node("PopUpBox", canvasGo, Kit.Center, new Vector2(860, 620), Vector2.Zero);
        Card(box.GameObject);
        Kit.Icon("Coin", box.GameObject, Icons.Coin, Kit.Top, new Vector2(170, 170), new Vector2(0, -40));
        var details = Kit.Label("Details", box.GameObject, "", 90, Kit.Center, new Vector2(760, 200), new Vector2(0, 20), Theme.Gold);
        var characterHolder = Kit.Node("CharacterHolder", box.GameObject, Kit.Center, new Vector2(300, 300), new Vector2(0, 40));
        var characterImage = Kit.Node("CharacterImage", characterHolder.GameObject, Kit.Center, new Vector2(260, 260), Vector2.Zero);
        Kit.Image(characterImage.GameObject, Color.White);
        // Hidden at first because it overlaps the details text: the holder covers y -110 to 190
        // around the centre, the text -80 to 120.
        characterHolder.GameObject.SetActive(false);

        var coinBox = Kit.Node("CoinPopUpBox", canvasGo, Kit.Center, new Vector2(900, 1180), Vector2.Zero);
        Card(coinBox.GameObject);
        Kit.Label("Heading", coinBox.GameObject, "GET COINS", 96, Kit.Top, new Vector2(760, 140), new Vector2(0, -100), Theme.Gold);
        float y = 230;
        var packLabels = new Dictionary<int, Text>();
        // Dictionary keys have no promised order, so they are sorted to put the smallest pack on
        // top. Rows step down by 200: three packs would sit at 230, 30 and -170, with the video
        // button at -370. The box height is fixed, so more packs need a taller box.
        foreach (var coins in Catalogue.CoinPacks.Keys.OrderBy(c => c))
        {
            int amount = coins;
            var pack = Kit.Button("Pack" + coins, coinBox.GameObject, coins + " COINS", Theme.Orange, Kit.Center, new Vector2(760, 160), new Vector2(0, y),
                () => buttons.PurchaseCoin(amount), 58, Icons.Coin);
            // Relies on the child path Kit.Button gives its label; renaming those nodes breaks
            // this lookup and the OK button's below.
            packLabels[coins] = pack.GameObject.Find("Face/Label")!.GetRequired<Text>();
            y -= 200;
        }
        // The +50 is only label text; changing it here changes no reward.
        var watch = Kit.Button("WatchAd", coinBox.GameObject, "WATCH A VIDEO: +50", Theme.Green, Kit.Center, new Vector2(700, 150), new Vector2(0, y), buttons.WatchAd, 54);
        watch.GameObject.SetActive(false);

        // The fields are filled after AddComponent returns, so code that runs inside that call
        // cannot use them yet.
        var popUp = root.AddComponent<IncentivePopUp>();
        popUp.canvas = canvasGo.GetRequired<Canvas>();
        popUp.panel = panel;
        popUp.popUpBox = box.GameObject;
        popUp.coinPopUpBox = coinBox.GameObject;
        popUp.details = details;
        popUp.characterHolder = characterHolder.GameObject;
        popUp.characterImage = characterImage.GameObject;
        popUp.watchAd = watch.GameObject;
        popUp.packLabels = packLabels;
        var ok = Kit.Button("OK", box.GameObject, "OK", Theme.Green, Kit.Bottom, new Vector2(400, 150), new Vector2(0, 110), popUp.ButtonAction, 64);
        popUp.buttonTextValue = ok.GameObject.Find("Face/Label")!.GetRequired<Text>();
        Kit.RoundButton("Close", coinBox.GameObject, null, "×", Theme.Red, Kit.TopRight, 110, new Vector2(-40, -40), () => popUp.Cancel(true));
        return popUp;
    }

    public static PurchaseSheet PurchaseSheet()
    {
        var go = new GameObject("PurchaseSheet");
        // StoreScene puts its loading canvas at SheetOrder - 1, so the sheet stays above it.
        var canvasGo = Kit.CanvasRoot("PurchaseSheetCanvas", SheetOrder, go);
        Kit.Image(Kit.Stretched("Dim", canvasGo).GameObject, Color.Black.WithAlpha(0.55f), catchesPointer: true);
        var sheet = Kit.Node("Sheet", canvasGo, Kit.Bottom, new Vector2(1080, 700), new Vector2(0, 350));
        Kit.Image(sheet.GameObject, Color.Hex(0xF5F5F7), 48, catchesPointer: true);
        var dark = Color.Hex(0x1C1C1E);
        Kit.Label("Store", sheet.GameObject, "SANDBOX STORE · NO MONEY IS TAKEN", 34, Kit.Top, new Vector2(960, 60), new Vector2(0, -50), Color.Hex(0x8E8E93), bold: false).shadow = Color.White.WithAlpha(0);
        var title = Kit.Label("Product", sheet.GameObject, "", 64, Kit.Top, new Vector2(960, 110), new Vector2(0, -150), dark);
        title.shadow = Color.White.WithAlpha(0);
        var price = Kit.Label("Price", sheet.GameObject, "", 80, Kit.Top, new Vector2(960, 110), new Vector2(0, -270), dark);
        price.shadow = Color.White.WithAlpha(0);
        // Added before the buttons, whose handlers are this instance's methods.
        var view = go.AddComponent<PurchaseSheet>();
        Kit.Button("Buy", sheet.GameObject, "BUY", Theme.Blue, Kit.Bottom, new Vector2(900, 140), new Vector2(0, 230), view.Buy, 64);
        Kit.Button("Cancel", sheet.GameObject, "CANCEL", Theme.Slate, Kit.Bottom, new Vector2(900, 120), new Vector2(0, 80), view.Cancel, 56);
        view.root = canvasGo;
        view.title = title;
        view.price = price;
        return view;
    }

    /// <summary>
    /// The edge needs a child node of its own, stretched so that it follows any box size. Call this
    /// before adding content, so the edge is the box's first child.
    /// </summary>
    static void Card(GameObject box)
    {
        Kit.Image(box, Theme.Card, 60, catchesPointer: true);
        Kit.Image(Kit.Stretched("Edge", box).GameObject, Theme.CardEdge, 60).outlineWidth = 6;
    }
}
