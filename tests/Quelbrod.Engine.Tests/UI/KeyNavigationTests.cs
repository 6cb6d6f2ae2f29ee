using System.Numerics;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

public class KeyNavigationTests
{
    // The page, in canvas units (the screen is 1080 x 1920 of them):
    //   A (100,1500)  B (600,1500)
    //   C (100,1100)  D (600,1100)
    //   Field (100,700) wide, a little left of the middle
    //   E (100,300) across the page
    sealed class Page : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, Behaviour> Controls = new();
        public readonly InputField Field;

        public Page()
        {
            var root = Ui.Canvas.GameObject;
            foreach (var (name, x, y, w) in new[] { ("A", 100f, 1500f, 300f), ("B", 600f, 1500f, 300f), ("C", 100f, 1100f, 300f), ("D", 600f, 1100f, 300f), ("E", 100f, 300f, 800f) })
                Controls[name] = UiScene.ButtonAt(root, name, x, y, w, 200, Clicks);
            var fieldGo = UiScene.ImageAt(root, "Field", 100, 700, 600, 200).GameObject;
            Field = fieldGo.AddComponent<InputField>();
            Controls["Field"] = Field;
            Ui.Host.Frame(UiScene.Dt);
        }

        public string? Focused => Ui.Host.UI.FocusedControl?.GameObject.Name;

        public void Keys(string keys)
        {
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Key(k);
        }

        public void Key(string k)
        {
            bool shift = k.StartsWith("Shift+");
            var key = Enum.Parse<Key>(shift ? k[6..] : k);
            if (shift) Input.FeedKey(Engine.Key.Shift, true);
            Input.TapKey(key);
            Ui.Host.Frame(UiScene.Dt);
            if (shift) Input.FeedKey(Engine.Key.Shift, false);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData("Tab", "A")]                        // the first key shows the ring on the first control
    [InlineData("Tab Tab", "B")]
    [InlineData("Tab Tab Tab Tab Tab", "Field")]    // rows top to bottom, each left to right
    [InlineData("Tab Tab Tab Tab Tab Tab Tab", "A")] // round again after the last
    [InlineData("Shift+Tab", "E")]                  // backwards starts from the last
    [InlineData("Down Down", "C")]
    [InlineData("Down Right", "B")]
    [InlineData("Down Right Down", "D")]
    [InlineData("Down Right Left", "A")]
    [InlineData("Down Down Down", "Field")]
    [InlineData("Down Right Down Down Up", "C")]    // up from the wide field: the one above it more in line
    [InlineData("Down Up", "A")]                    // nothing above: the focus stays
    [InlineData("Down Down Down Down Down", "E")]
    public void Keys_move_the_focus_in_reading_and_spatial_order(string keys, string focused)
    {
        using var page = new Page();
        page.Keys(keys);
        Assert.Equal(focused, page.Focused);
        Assert.True(page.Ui.Host.UI.FocusVisible);
        Assert.Empty(page.Clicks);
    }

    [Fact]
    public void An_arrow_held_down_repeats_after_a_pause_and_stops_when_let_go()
    {
        using var page = new Page();
        void For(float seconds) { for (float t = 0; t < seconds; t += UiScene.Dt) page.Ui.Host.Frame(UiScene.Dt); }
        Input.FeedKey(Key.Down, true);
        page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("A", page.Focused);
        For(0.3f);
        Assert.Equal("A", page.Focused);
        For(0.15f);
        Assert.Equal("C", page.Focused);
        For(0.12f);
        Assert.Equal("Field", page.Focused);
        Input.FeedKey(Key.Down, false);
        For(1);
        Assert.Equal("Field", page.Focused);
    }

    [Fact]
    public void The_ring_stays_hidden_for_the_pointer_and_Enter_presses_only_a_shown_focus()
    {
        using var page = new Page();
        var ui = page.Ui.Host.UI;
        Assert.Null(ui.FocusRing);

        // Unseen focus presses nothing and leaves Enter to whatever the page does with it.
        Input.TapKey(Key.Enter);
        page.Ui.Host.Step(UiScene.Dt);
        Assert.True(Input.GetKeyDown(Key.Enter));
        page.Ui.Host.EndFrame();
        Assert.Empty(page.Clicks);

        page.Keys("Down Right");
        Assert.NotNull(ui.FocusRing);
        Input.TapKey(Key.Enter);
        page.Ui.Host.Step(UiScene.Dt);
        Assert.False(Input.GetKeyDown(Key.Enter), "the press the ring took still reached the page");
        page.Ui.Host.EndFrame();
        page.Key("Space");
        Assert.Equal(new[] { "B", "B" }, page.Clicks);

        // A press of the pointer hides the ring; the next key brings it back where it was.
        page.Ui.Tap(1000, 100);
        Assert.Null(ui.FocusRing);
        page.Key("Left");
        Assert.Equal("B", page.Focused);
        Assert.NotNull(ui.FocusRing);
    }

    [Fact]
    public void A_field_takes_the_typing_and_its_own_Enter_and_Tab_moves_on_from_it()
    {
        using var page = new Page();
        string? ended = null;
        page.Field.onEndEdit += t => ended = t;
        // Moving onto a field starts its edit, as in a form.
        page.Keys("Down Down Down");
        Assert.True(page.Field.isFocused);

        Input.FeedText("ab 1");
        page.Key("Left");   // a field's own key: the focus stays
        page.Key("Space");
        Assert.Equal("ab 1", page.Field.text);
        Assert.Equal("Field", page.Focused);

        page.Key("Enter");
        Assert.Equal("ab 1", ended);
        Assert.False(page.Field.isFocused);
        Assert.Empty(page.Clicks);

        // Clicked into with the pointer, the first Tab already moves on, as in a form.
        page.Ui.Tap(300, 800);
        Assert.True(page.Field.isFocused);
        page.Key("Tab");
        Assert.Equal("E", page.Focused);
        Assert.False(page.Field.isFocused);
    }

    [Fact]
    public void A_pop_up_over_the_page_keeps_the_focus_until_it_closes_and_then_it_goes_back()
    {
        using var page = new Page();
        page.Keys("Down Right Down");
        Assert.Equal("D", page.Focused);

        var popUp = page.Ui.AddCanvas("popUp", 10).GameObject;
        UiScene.ImageAt(popUp, "Backdrop", 0, 0, 1080, 1920);
        UiScene.ButtonAt(popUp, "Yes", 100, 800, 300, 200, page.Clicks);
        UiScene.ButtonAt(popUp, "No", 600, 800, 300, 200, page.Clicks);
        // Enter the very frame the pop-up came presses neither the covered button nor one the player has not seen.
        page.Key("Enter");
        Assert.Empty(page.Clicks);
        // The ring leaves the covered page by itself.
        Assert.Equal("Yes", page.Focused);
        page.Keys("Tab Tab Tab Down Up");
        Assert.Equal("No", page.Focused);
        page.Key("Enter");
        Assert.Equal(new[] { "No" }, page.Clicks);

        popUp.SetActive(false);
        page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("D", page.Focused);
    }

    [Fact]
    public void A_page_s_main_action_takes_the_focus_that_lands_by_itself_but_not_one_the_player_moved()
    {
        using var page = new Page();
        ((Button)page.Controls["D"]).keyDefault = true;
        page.Key("Tab");
        Assert.Equal("D", page.Focused);

        // A pop-up with a main action of its own starts there; closed, the focus goes back where it was.
        var popUp = page.Ui.AddCanvas("popUp", 10).GameObject;
        UiScene.ImageAt(popUp, "Backdrop", 0, 0, 1080, 1920);
        UiScene.ButtonAt(popUp, "Yes", 100, 800, 300, 200, page.Clicks);
        UiScene.ButtonAt(popUp, "No", 600, 800, 300, 200, page.Clicks).keyDefault = true;
        page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("No", page.Focused);
        page.Key("Left");
        popUp.SetActive(false);
        page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("D", page.Focused);

        // A main action that shows after the focus fell back to the first control takes it over...
        var d = page.Controls["D"].GameObject;
        d.SetActive(false);
        page.Ui.Host.Frame(UiScene.Dt);
        page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("A", page.Focused);
        d.SetActive(true);
        for (int i = 0; i < 10; i++) page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("D", page.Focused);
        // ...but never one the player chose with the keys.
        page.Keys("Up Left");
        d.SetActive(false);
        for (int i = 0; i < 10; i++) page.Ui.Host.Frame(UiScene.Dt);
        d.SetActive(true);
        for (int i = 0; i < 10; i++) page.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("A", page.Focused);
        Assert.Empty(page.Clicks);
    }

    [Fact]
    public void Controls_out_of_reach_are_skipped()
    {
        using var page = new Page();
        ((Button)page.Controls["B"]).interactable = false;
        page.Controls["C"].GameObject.SetActive(false);
        // D sits under a plain panel drawn after it.
        UiScene.ImageAt(page.Ui.Canvas.GameObject, "Cover", 550, 1050, 400, 300);
        // Off the screen.
        UiScene.ButtonAt(page.Ui.Canvas.GameObject, "Away", 1200, 1500, 300, 200);
        page.Ui.Host.Frame(UiScene.Dt);
        page.Keys("Tab Tab Tab Tab");
        Assert.Equal("A", page.Focused);
        page.Keys("Right Down");
        Assert.Equal("Field", page.Focused);

        // A button for the pointer alone is passed by.
        ((Button)page.Controls["E"]).keyFocusable = false;
        page.Keys("Down");
        Assert.Equal("Field", page.Focused);
        page.Keys("Tab");
        Assert.Equal("A", page.Focused);
        Assert.Empty(page.Clicks);
    }

    [Fact]
    public void Moving_down_a_scroll_list_scrolls_the_focused_item_into_the_view()
    {
        using var ui = new UiScene();
        var root = ui.Canvas.GameObject;
        var view = UiScene.ImageAt(root, "View", 100, 600, 600, 400).GameObject;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiScene.Box(view, "Content", 0, -800, 600, 1200).GetComponent<RectTransform>()!;
        scroll.content = content;
        scroll.movementType = ScrollMovement.Clamped;
        var items = new List<Button>();
        for (int i = 0; i < 6; i++) items.Add(UiScene.ButtonAt(content.GameObject, "Item" + i, 0, 1000 - i * 200, 600, 200));
        ui.Host.Frame(UiScene.Dt);

        for (int i = 0; i < 6; i++) { Input.TapKey(Key.Down); ui.Host.Frame(UiScene.Dt); }

        Assert.Same(items[5], ui.Host.UI.FocusedControl);
        var itemRect = items[5].GameObject.GetComponent<RectTransform>()!.WorldRect;
        var viewRect = view.GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(itemRect.y, viewRect.y - 0.01f, viewRect.y + viewRect.height);
        Assert.InRange(itemRect.y + itemRect.height, viewRect.y, viewRect.y + viewRect.height + 0.01f);
    }

    [Fact]
    public void A_claimed_move_is_left_to_the_claimer_and_its_key_stays_unused()
    {
        using var page = new Page();
        page.Keys("Down");
        bool claiming = true;
        Func<NavMove, bool> claim = m => claiming && m is NavMove.Right or NavMove.Press;
        page.Ui.Host.UI.AddClaim(claim);

        Input.TapKey(Key.Right);
        page.Ui.Host.Step(UiScene.Dt);
        Assert.True(Input.GetKeyDown(Key.Right));
        page.Ui.Host.EndFrame();
        page.Keys("Enter Down");
        Assert.Equal("C", page.Focused);
        Assert.Empty(page.Clicks);

        claiming = false;
        page.Keys("Right");
        Assert.Equal("D", page.Focused);
        page.Ui.Host.UI.RemoveClaim(claim);
    }

    [Fact]
    public void A_gamepad_moves_presses_and_backs_out_through_the_headless_backend()
    {
        using var page = new Page();
        var pad = new FakeGamepad();
        var backend = new HeadlessBackend { Gamepad = pad };
        bool backed = false;
        void Frame()
        {
            backend.Poll(page.Ui.Host);
            page.Ui.Host.ScreenSize = new Vector2(540, 960);
            page.Ui.Host.Step(UiScene.Dt);
            backed |= Input.backDown;
            page.Ui.Host.EndFrame();
        }

        pad.Tap(PadButton.Down);
        Frame();
        Assert.True(Input.gamepadConnected);
        Assert.Equal("A", page.Focused);

        // The stick counts once past half way and again only after it came back.
        pad.Stick = new Vector2(0.8f, 0);
        Frame();
        Frame();
        pad.Stick = new Vector2(0.4f, 0);
        Frame();
        Assert.Equal("B", page.Focused);
        pad.Stick = new Vector2(0, -0.9f);
        Frame();
        pad.Stick = Vector2.Zero;
        Frame();
        Assert.Equal("D", page.Focused);
        Assert.Equal(Vector2.Zero, Input.padStick);

        pad.Tap(PadButton.A);
        Frame();
        Assert.Equal(new[] { "D" }, page.Clicks);

        Assert.False(backed);
        pad.Tap(PadButton.B);
        Frame();
        Assert.True(backed);

        // Unplugged, it holds nothing.
        pad.Hold(PadButton.Up);
        pad.Connected = false;
        Frame();
        Assert.False(Input.gamepadConnected);
        Assert.False(Input.GetPadButton(PadButton.Up));
        Assert.Equal("D", page.Focused);
    }
}
