using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Store.Build;

/// <summary>The store's part of scene 0: the store and catalogue managers, the offers, the rating prompt, the
/// coin pop-up, the purchase sheet, and the store and gift pages joined to the page manager.</summary>
internal static class StoreScene
{
    public static void Build(ScreensRoots screens)
    {
        var storeGo = new GameObject("StoreManager");
        var loading = Kit.CanvasRoot("Loading", StoreOverlays.SheetOrder - 1, storeGo);
        Kit.Image(Kit.Stretched("Dim", loading).GameObject, Theme.Ink.WithAlpha(0.4f), catchesPointer: true);
        Kit.Icon("Spinner", loading, Icons.Spinner, Kit.Center, new Vector2(160, 160), Vector2.Zero).GameObject.AddComponent<Ui.Loading>();
        loading.SetActive(false);
        var store = storeGo.AddComponent<StoreManager>();
        store.loading = loading;
        Catalogue.Fill(store);

        new GameObject("PurchaseManager").AddComponent<PurchaseManager>();
        new GameObject("IncentiveService").AddComponent<IncentiveService>();
        new GameObject("RateService").AddComponent<RateService>();
        StoreOverlays.IncentivePopUp();
        StoreOverlays.PurchaseSheet().Attach();

        var ui = screens.UI;
        ui.storeTemplate = StorePage.Template();
        ui.freeGiftTemplate = GiftPagesBuild.FreeGift();
        ui.characterGiftTemplate = GiftPagesBuild.CharacterGift();
        ui.pages.AddRange(new[] { ui.storeTemplate, ui.freeGiftTemplate, ui.characterGiftTemplate });
    }
}
