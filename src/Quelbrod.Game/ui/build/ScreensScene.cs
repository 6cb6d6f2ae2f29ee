namespace Quelbrod.Game.Ui.Build;

/// <summary>What <see cref="ScreensScene.Build"/> made: the services and the page templates.</summary>
public sealed record ScreensRoots(UI UI, Navigation Navigation, PopUp PopUp, SnackBarService SnackBar,
    Template MenuTemplate, Template GamePlayTemplate, Template GameOverTemplate);

/// <summary>Builds the screens of the scene: the pages' canvas with the menu live, the page-swap overlay, the
/// modal pop-up, the snack bar and the scene-loading overlay (kept across reloads).</summary>
/// <remarks>
/// Call once per scene load, inside the scene builder. Drawing order, back to front: pages 0, swap overlay 40,
/// pop-up 60, snack bar 70, scene-loading overlay 100. A store page joins later through
/// <see cref="UI.storeTemplate"/> and <see cref="UI.pages"/>.
/// </remarks>
public static class ScreensScene
{
    public const int PagesOrder = 0, SwapOverlayOrder = 40, PopUpOrder = 60, SnackBarOrder = 70, NavigationOrder = 100;

    public static ScreensRoots Build(EngineHost host)
    {
        var menu = MenuPage.Template();
        var gamePlay = GamePlayPage.Template();
        var gameOver = GameOverPage.Template();

        var ui = BuildPages(menu, gamePlay, gameOver);
        var popUp = Overlays.PopUp(PopUpOrder);
        var snackBar = Overlays.SnackBar(SnackBarOrder);
        var created = Overlays.Navigation(NavigationOrder);
        // After a reload the kept overlay answers; the copy just made removes itself when it wakes.
        var navigation = Navigation.Instance.IsAlive() && Navigation.Instance!.Host == host ? Navigation.Instance : created;
        return new ScreensRoots(ui, navigation, popUp, snackBar, menu, gamePlay, gameOver);
    }

    static UI BuildPages(Template menu, Template gamePlay, Template gameOver)
    {
        var root = Kit.CanvasRoot("Pages", PagesOrder);
        var ui = root.AddComponent<UI>();
        ui.UICanvas = root.GetRequired<Canvas>();
        ui.menuTemplate = menu;
        ui.gamePlayTemplate = gamePlay;
        ui.gameOverTemplate = gameOver;
        ui.pages.AddRange(new[] { menu, gamePlay, gameOver });

        var overlay = Kit.CanvasRoot("PageSwapOverlay", SwapOverlayOrder);
        ui.iLoadingPanel = Kit.Image(Kit.Stretched("LoadingPanel", overlay).GameObject, Theme.Ink.WithAlpha(0), catchesPointer: true);
        var spinner = Kit.Icon("Spinner", ui.iLoadingPanel.GameObject, Icons.Spinner, Kit.Center, new Vector2(160, 160), Vector2.Zero);
        spinner.color = Color.White.WithAlpha(0);
        spinner.GameObject.AddComponent<Loading>();
        spinner.GameObject.AddComponent<AlphaFollow>().source = ui.iLoadingPanel;
        ui.iLoadingPanel.GameObject.SetActive(false);

        var page = menu.Instantiate(root.Transform);
        var rt = page.GetRequired<RectTransform>();
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        ui.currentActivePage = page;
        return ui;
    }
}
