/*
 * Checks which element receives the pointer and when a press becomes a click. Each test lays out
 * images, buttons and canvases in a UiScene, feeds pointer input through it, and reads the result
 * from Raycast, IsPointerOverUI or a list that the buttons add their names to on a click. The
 * routing works on laid-out elements, and input takes effect as frames run, so presses and
 * releases are separate steps. Rectangles are given as x, y, width, height, and most tests point
 * at (150, 150), inside a button that starts at (100, 100).
 */
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Theory]
    [InlineData("later sibling", "front")]
    [InlineData("child over parent", "child")]
    [InlineData("higher sorting order wins over later canvas", "top")]
    [InlineData("non-target graphic is seen through", "back")]
    [InlineData("text does not catch by default", "back")]
    [InlineData("masked child", "spill")]
    public void Raycast_returns_the_top_most_target(string scene, string expected)
    {
        using var ui = new UiScene();
        var root = ui.Canvas.GameObject;
        switch (scene)
        {
            case "later sibling":
                // Both images cover (150, 150), so drawing order alone decides.
                UiScene.ImageAt(root, "back", 0, 0, 400, 400);
                UiScene.ImageAt(root, "front", 100, 100, 400, 400);
                break;
            case "child over parent":
                var parent = UiScene.ImageAt(root, "parent", 0, 0, 400, 400).GameObject;
                UiScene.ImageAt(parent, "child", 100, 100, 100, 100);
                // A later sibling of the parent, but away from the tested point, so it must not
                // affect the answer.
                UiScene.ImageAt(root, "elsewhere", 600, 600, 100, 100);
                break;
            case "higher sorting order wins over later canvas":
                // Added first but with the higher order, so going by creation order would wrongly
                // find the other canvas.
                var high = ui.AddCanvas("high", 5);
                var low = ui.AddCanvas("low", 1);
                UiScene.ImageAt(high.GameObject, "top", 0, 0, 400, 400);
                UiScene.ImageAt(low.GameObject, "under", 0, 0, 400, 400);
                break;
            case "non-target graphic is seen through":
                UiScene.ImageAt(root, "back", 0, 0, 400, 400);
                UiScene.ImageAt(root, "glass", 0, 0, 400, 400).raycastTarget = false;
                break;
            case "text does not catch by default":
                UiScene.ImageAt(root, "back", 0, 0, 400, 400);
                UiScene.Box(root, "label", 0, 0, 400, 400).AddComponent<Text>().text = "hello";
                break;
            case "masked child":
                var m = UiScene.ImageAt(root, "mask", 0, 0, 300, 300).GameObject;
                m.AddComponent<Mask>();
                // Reaches to 600 while the mask ends at 300: (150, 150) is inside both, (450, 450)
                // only inside the child's own rectangle.
                UiScene.ImageAt(m, "spill", 0, 0, 600, 600);
                break;
        }
        ui.Host.Frame(UiScene.Dt);

        // A miss gives null here, which fails the comparison instead of throwing.
        Assert.Equal(expected, ui.Host.UI.Raycast(ui.Px(150, 150))?.GameObject.Name);
        // Outside its mask the child is cut away.
        if (scene == "masked child") Assert.Null(ui.Host.UI.Raycast(ui.Px(450, 450)));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("graphic")]
    [InlineData("canvas")]
    public void Hidden_elements_are_neither_hit_nor_clicked(string how)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var group = UiScene.Box(ui.Canvas.GameObject, "group", 0, 0, 1080, 1920);
        var button = UiScene.ButtonAt(group, "button", 100, 100, 200, 100, clicks);
        // Runs a frame while the button is still visible, so hiding it has to take effect on
        // elements already laid out.
        ui.Host.Frame(UiScene.Dt);
        switch (how)
        {
            case "object": button.GameObject.SetActive(false); break;
            case "parent": group.SetActive(false); break;
            // The Button itself stays enabled; without its graphic there is nothing for the
            // pointer to hit.
            case "graphic": button.GetRequired<Image>().Enabled = false; break;
            case "canvas": ui.Canvas.Enabled = false; break;
        }

        ui.Hover(150, 150);
        Assert.Null(ui.Host.UI.Raycast(ui.Px(150, 150)));
        Assert.False(ui.Host.UI.IsPointerOverUI);
        ui.Tap(150, 150);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(150, 150, 150, 150, "a")]   // press and release on a
    [InlineData(150, 150, 450, 150, "")]    // press a, release b
    [InlineData(450, 150, 150, 150, "")]    // press b, release a
    [InlineData(700, 700, 150, 150, "")]    // press on nothing, release on a
    [InlineData(150, 150, 700, 700, "")]    // press a, release on nothing
    public void Click_needs_press_and_release_on_the_same_button(float px, float py, float rx, float ry, string expected)
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        UiScene.ButtonAt(ui.Canvas.GameObject, "a", 100, 100, 200, 100, clicks);
        UiScene.ButtonAt(ui.Canvas.GameObject, "b", 400, 100, 200, 100, clicks);

        ui.Press(px, py);
        ui.MoveTo(rx, ry);
        // Nothing may fire while the pointer is still held, even when it has been dragged onto
        // another button.
        Assert.Empty(clicks);
        ui.Release(rx, ry);
        // An empty expected string stands for no click at all; a double click would show up as
        // "a,a".
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Click_fires_on_the_release_frame_and_shows_pressed_until_then()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var a = UiScene.ButtonAt(ui.Canvas.GameObject, "a", 100, 100, 200, 100, clicks);

        ui.Press(150, 150);
        Assert.True(a.IsPressed);
        Assert.Empty(clicks);
        ui.Release(150, 150);
        Assert.False(a.IsPressed);
        Assert.Equal(new[] { "a" }, clicks);
        // A further frame with the pointer up over the button must not repeat the click.
        ui.Hover(150, 150);
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]     // landscape window: the scale blends width and height
    [InlineData(2160, 3840)]
    public void A_press_at_an_elements_screen_point_reaches_it_at_any_window_size(float w, float h)
    {
        using var ui = new UiScene();
        ui.Host.ScreenSize = new System.Numerics.Vector2(w, h);
        var clicks = new List<string>();
        var corner = UiScene.ButtonAt(ui.Canvas.GameObject, "corner", 0, 0, 120, 80, clicks);
        var centre = UiScene.Box(ui.Canvas.GameObject, "centre", 0, 0, 0, 0);
        // Puts the button at the middle of the canvas, so its screen point has to be half the
        // window size whatever the scale.
        centre.GetRequired<RectTransform>().Place(new(0.5f, 0.5f), new(300, 100), System.Numerics.Vector2.Zero);
        centre.AddComponent<Image>();
        centre.AddComponent<Button>().AddListener(() => clicks.Add("centre"));

        foreach (var b in new[] { corner.GameObject, centre })
        {
            // Takes the point from ScreenPoint and feeds it back as raw input, so the mapping to
            // the screen and the hit test must be exact inverses at each window size.
            var p = ui.Host.UI.ScreenPoint(b.GetRequired<RectTransform>());
            // Press and release each get a frame of their own, because a click needs to see both
            // states.
            Input.FeedPointer(p, true); ui.Host.Frame(UiScene.Dt);
            Input.FeedPointer(p, false); ui.Host.Frame(UiScene.Dt);
        }
        Assert.Equal(new[] { "corner", "centre" }, clicks);
        Assert.Equal(new System.Numerics.Vector2(w, h) / 2, ui.Host.UI.ScreenPoint(centre.GetRequired<RectTransform>()));
    }

    [Fact]
    public void Overlay_blocks_the_button_under_it_and_keeps_the_pointer_over_ui()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        UiScene.ButtonAt(ui.Canvas.GameObject, "under", 100, 100, 200, 100, clicks);
        // Order 10 puts this canvas above the one with the button, so its full-size image takes
        // the tap first.
        var popup = ui.AddCanvas("popup", 10);
        var dim = UiScene.ImageAt(popup.GameObject, "dim", 0, 0, 1080, 1920);
        dim.color = new Rendering.Color(0, 0, 0, 0);   // invisible still blocks

        ui.Tap(150, 150);
        Assert.Empty(clicks);
        Assert.True(ui.Host.UI.IsPointerOverUI);

        // The same tap now reaches the button, which shows that the overlay alone was blocking it.
        popup.GameObject.SetActive(false);
        ui.Tap(150, 150);
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void Non_interactable_button_takes_the_press_without_clicking()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var under = UiScene.ButtonAt(ui.Canvas.GameObject, "under", 0, 0, 600, 600, clicks);
        // A child of the button under it, so a press that passed through the locked one, or went
        // up to its parent, would add "under" to the list.
        var locked = UiScene.ButtonAt(under.GameObject, "locked", 100, 100, 200, 100, clicks);
        locked.interactable = false;

        ui.Press(150, 150);
        Assert.False(locked.IsPressed);
        ui.Release(150, 150);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(150, 150, true)]    // on a button
    [InlineData(800, 1500, false)]  // empty screen
    [InlineData(650, 150, false)]   // a graphic that is not a raycast target
    public void Pointer_over_ui_follows_the_raycast_targets(float x, float y, bool over)
    {
        using var ui = new UiScene();
        UiScene.ButtonAt(ui.Canvas.GameObject, "a", 100, 100, 200, 100);
        // Covers x from 600 to 800, so the case at (650, 150) lies on a visible graphic and must
        // still count as empty screen.
        UiScene.ImageAt(ui.Canvas.GameObject, "decor", 600, 100, 200, 100).raycastTarget = false;

        ui.Hover(x, y);
        Assert.Equal(over, ui.Host.UI.IsPointerOverUI);
    }

    sealed class PressProbe : Behaviour
    {
        /// <summary>
        /// Null until an Update has seen a press, which keeps "never ran" apart from false.
        /// </summary>
        public bool? overOnPress;
        protected internal override void Update()
        {
            // Written only on frames with a press, so the value survives the release frame for the
            // test to read.
            if (Input.pointerDown) overOnPress = Host.UI.IsPointerOverUI;
        }
    }

    [Fact]
    public void Update_sees_the_over_ui_flag_of_the_press_frame()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var b = UiScene.ButtonAt(ui.Canvas.GameObject, "a", 100, 100, 200, 100, clicks);
        // The click hides the button; the board reads the flag at the press, when it was still there.
        b.AddListener(() => b.GameObject.SetActive(false));
        var probe = new GameObject("board").AddComponent<PressProbe>();

        ui.Press(150, 150);
        Assert.True(probe.overOnPress);
        ui.Release(150, 150);
        Assert.Equal(new[] { "a" }, clicks);
        // The button is hidden by now, so the same point is empty and the probe's earlier true
        // must be overwritten with false.
        ui.Press(150, 150);
        Assert.False(probe.overOnPress);
    }

    [Fact]
    public void A_throwing_click_listener_is_reported_and_the_frame_goes_on()
    {
        using var ui = new UiScene();
        var b = UiScene.ButtonAt(ui.Canvas.GameObject, "a", 100, 100, 200, 100);
        b.AddListener(() => throw new InvalidOperationException("boom"));
        var after = new GameObject("after").AddComponent<PressProbe>();

        ui.Tap(150, 150);
        // The listener's exception has to end up as text in Host.Errors; if it escaped the frame,
        // Tap would throw and end the test before this line.
        Assert.Contains(ui.Host.Errors, e => e.Contains("boom"));
        ui.Press(150, 150);
        Assert.True(after.overOnPress);
    }
}
