/*
 * Builds the object trees of three overlays, each under its own canvas with a sorting order chosen
 * by the caller, and returns the component that runs it. Each method puts that component on a root
 * object, hangs the canvas below it and fills the component's fields with the parts it needs. The
 * pop-up and the loading overlay start with their canvas switched off. The snack bar's canvas
 * stays on, but its layout waits below the window with both message views inactive.
 */
namespace Quelbrod.Game.Ui.Build;

/// <summary>The scene objects of the pop-up, the snack bar and the scene-loading overlay.</summary>
internal static class Overlays
{
    /// <summary>
    /// The layout is 220 tall and placed by its centre from the bottom edge. Hidden at -260 its top
    /// is at -150, fully below the window; shown at 170 it covers 60 to 280.
    /// </summary>
    static readonly Vector2 BarHidden = new(0, -260), BarShown = new(0, 170);

    public static PopUp PopUp(int order)
    {
        var root = new GameObject("PopUp");
        var popUp = root.AddComponent<PopUp>();
        // The canvas is a child, so switching it off hides the pop-up while the component on the
        // root stays active.
        var canvasGo = Kit.CanvasRoot("PopUpCanvas", order, root);
        popUp.canvas = canvasGo.GetRequired<Canvas>();
        // Fully transparent at first, yet a pointer target: while the canvas is on, presses
        // outside the box stop here.
        popUp.panel = Kit.Image(Kit.Stretched("Panel", canvasGo).GameObject, Color.Black.WithAlpha(0), catchesPointer: true);

        var box = Kit.Node("PopUpBox", canvasGo, Kit.Center, new Vector2(880, 540), Vector2.Zero);
        Kit.Image(box.GameObject, Theme.Card, 60, catchesPointer: true);
        var edge = Kit.Image(Kit.Stretched("Edge", box.GameObject).GameObject, Theme.CardEdge, 60);
        edge.outlineWidth = 6;
        popUp.popUpBox = box.GameObject;
        popUp.details = Kit.Label("Details", box.GameObject, "", 64, Kit.Center, new Vector2(780, 280), new Vector2(0, 80));
        popUp.submit = Kit.Button("Submit", box.GameObject, "YES", Theme.Green, Kit.Center, new Vector2(340, 150), new Vector2(-190, -160), popUp.Submit, 60).GameObject;
        popUp.cancel = Kit.Button("Cancel", box.GameObject, "NO", Theme.Red, Kit.Center, new Vector2(340, 150), new Vector2(190, -160), popUp.Cancel, 60).GameObject;
        // The texts are found by path, which works because both buttons are created with a
        // non-empty label.
        popUp.submitTextValue = popUp.submit.Find("Face/Label")!.GetRequired<Text>();
        popUp.cancelTextValue = popUp.cancel.Find("Face/Label")!.GetRequired<Text>();

        // A second box on the same canvas, centred like the first and therefore over it. Its
        // buttons call the same Submit and Cancel, so PopUp has to know which box is open. It
        // starts switched off.
        var revive = Kit.Node("RevivePopUp", canvasGo, Kit.Center, new Vector2(880, 760), Vector2.Zero);
        Kit.Image(revive.GameObject, Theme.Card, 60, catchesPointer: true);
        Kit.Label("Heading", revive.GameObject, "REVIVE?", 100, Kit.Top, new Vector2(800, 150), new Vector2(0, -110), Theme.Gold);
        var slice = Kit.Image(Kit.Node("Slice", revive.GameObject, Kit.Center, new Vector2(260, 260), new Vector2(0, 40)).GameObject, Theme.SelfRing);
        slice.type = ImageType.Filled;
        slice.outlineWidth = 22;
        popUp.reviveSliceImage = slice;
        Kit.Button("ReviveYes", revive.GameObject, "REVIVE", Theme.Green, Kit.Bottom, new Vector2(340, 150), new Vector2(-190, 110), popUp.Submit, 60);
        Kit.Button("ReviveNo", revive.GameObject, "NO", Theme.Red, Kit.Bottom, new Vector2(340, 150), new Vector2(190, 110), popUp.Cancel, 60);
        popUp.revivePopUp = revive.GameObject;
        revive.GameObject.SetActive(false);
        canvasGo.SetActive(false);
        return popUp;
    }

    public static SnackBarService SnackBar(int order)
    {
        var root = new GameObject("SnackBar");
        var service = root.AddComponent<SnackBarService>();
        var canvasGo = Kit.CanvasRoot("SnackBarCanvas", order, root);
        service.canvas = canvasGo.GetRequired<Canvas>();
        var layout = Kit.Node("Layout", canvasGo, Kit.Bottom, new Vector2(1000, 220), BarHidden);
        service.layout = layout.Transform;
        var anim = layout.GameObject.AddComponent<Animator>();
        anim.Clip("Show", _ => Widgets.MoveTo(layout, BarShown, 0.25f));
        service.anim = anim;

        // Both views share the layout, so one Show clip moves whichever is active.
        var textOnly = Kit.Panel("TextOnlyView", layout.GameObject, Kit.Center, new Vector2(980, 150), Vector2.Zero, Theme.Ink.WithAlpha(0.95f), 44);
        service.textOnlyView = textOnly.GameObject.AddComponent<SnackBarMessageView>();
        service.textOnlyView.text = Kit.Label("Message", textOnly.GameObject, "", 46, Kit.Center, new Vector2(900, 120), Vector2.Zero, bold: false);

        var withImage = Kit.Panel("ImageView", layout.GameObject, Kit.Center, new Vector2(980, 210), Vector2.Zero, Theme.Ink.WithAlpha(0.95f), 44);
        var view = withImage.GameObject.AddComponent<SnackBarMessageView>();
        // Spans 30 to 180 from the left edge. The round mask over it is 152 wide against 150, one
        // unit more on each side, so no rim of the square picture shows.
        view.image = Kit.Node("Picture", withImage.GameObject, new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(105, 0)).GameObject.AddComponent<RawImage>();
        view.image.raycastTarget = false;
        // Round like every other player picture: a mask in the bar's colour over the square picture.
        Kit.Icon("Round", view.image.GameObject, Icons.RoundMask, Kit.Center, new Vector2(152, 152), Vector2.Zero).color = Theme.Ink;
        // Fits between picture and button: measured from the centre of the 980 wide view, the
        // picture ends at -310, the text runs from -270 to 130 and the button starts at 135. A
        // wider text would run under the button.
        view.text = Kit.Label("Message", withImage.GameObject, "", 42, Kit.Center, new Vector2(400, 170), new Vector2(-70, 0), align: TextAlign.MiddleLeft, bold: false);
        var action = Kit.Button("Submit", withImage.GameObject, "PLAY NOW", Theme.Green, new Vector2(1, 0.5f), new Vector2(250, 120), new Vector2(-230, 0), service.Submit, 46);
        view.submitMessage = action.GameObject.Find("Face/Label")!.GetRequired<Text>();
        // One line, a little smaller if need be: a button's word broken in two reads as two words.
        view.submitMessage.wrap = false;
        // Inside the corner, not over it.
        Kit.RoundButton("Close", withImage.GameObject, null, "×", Theme.Slate, new Vector2(1, 1), 70, new Vector2(-50, -52), service.Close);
        service.imageView = view;
        textOnly.GameObject.SetActive(false);
        withImage.GameObject.SetActive(false);
        return service;
    }

    public static Navigation Navigation(int order)
    {
        var root = new GameObject("Navigation");
        // Sits on the root, with the canvas below it, so that the overlay is kept as a whole.
        root.AddComponent<DontDestroy>();
        var nav = root.AddComponent<Navigation>();
        var canvasGo = Kit.CanvasRoot("LoadingCanvas", order, root);
        nav.canvas = canvasGo.GetRequired<Canvas>();
        nav.panel = Kit.Image(Kit.Stretched("Panel", canvasGo).GameObject, Theme.Ink.WithAlpha(0), catchesPointer: true);
        // Switched off last; left on, the transparent panel would catch every press meant for what
        // lies under it.
        canvasGo.SetActive(false);
        return nav;
    }
}
