/*
 * Tests scroll views and text fields by feeding pointer, wheel, text and key input to a headless
 * UI and checking the state after the frames that follow. ScrollScene and FieldScene each build a
 * small scene on a UiScene and record callbacks in lists, so a test can compare both the order and
 * the number of events. Input is fed first and a frame then runs to consume it. Every test
 * disposes its scene through a using declaration.
 */
using System.Numerics;
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

public class ScrollAndTextTests
{
    /// <summary>A 600 x 600 vertical view at (100, 100) over a 600 x 1800 content whose button shows at (200..400, 200..300).</summary>
    sealed class ScrollScene : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        /// <summary>
        /// Button clicks and drag events share one list, so a test sees their order and also that a
        /// drag leaves no click behind.
        /// </summary>
        public readonly List<string> Log = new();

        public ScrollScene(ScrollMovement movement = ScrollMovement.Unrestricted, bool inertia = false)
        {
            var view = UiScene.ImageAt(Ui.Canvas.GameObject, "view", 100, 100, 600, 600).GameObject;
            view.AddComponent<Mask>();
            Scroll = view.AddComponent<ScrollRect>();
            // Content top-aligned with the view: it hangs below, so it can scroll up.
            Content = UiScene.Box(view, "content", 0, -1200, 600, 1800).GetRequired<RectTransform>();
            // The content's bottom lies at canvas height 100 - 1200 = -1100, so 1300 puts the
            // button's lower edge at 200, inside the view.
            UiScene.ButtonAt(Content.GameObject, "item", 100, 1300, 200, 100, Log);
            Scroll.content = Content;
            Scroll.movementType = movement;
            Scroll.inertia = inertia;
            Scroll.onBeginDrag += () => Log.Add("begin");
            Scroll.onEndDrag += () => Log.Add("end");
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(0, 0, "item")]      // a tap
    [InlineData(4, 8, "item")]      // a shaky tap, under the threshold (18 canvas units = 9 px)
    [InlineData(0, 30, "begin,end")] // a drag: no click
    public void A_tap_on_a_button_inside_a_scroll_view_clicks_and_a_drag_does_not(float dx, float dy, string expected)
    {
        using var s = new ScrollScene();
        s.Ui.Press(300, 250);
        // Every case ends on the button, which reaches up to 300; the drag stops at (300, 280). A
        // missing click is therefore due to the drag and not to the pointer having left the
        // button.
        s.Ui.MoveTo(300 + dx, 250 + dy);
        s.Ui.Release(300 + dx, 250 + dy);
        Assert.Equal(expected, string.Join(",", s.Log));
    }

    [Fact]
    public void Drag_moves_content_along_its_axis_between_begin_and_end()
    {
        using var s = new ScrollScene();
        var start = s.Content.anchoredPosition;

        s.Ui.Press(200, 300);
        // 5 across and 10 up is about 11.2 canvas units, or 5.6 px, so the 9 px threshold is not
        // reached.
        s.Ui.MoveTo(205, 310);
        Assert.False(s.Scroll.IsDragging);
        Assert.Equal(start, s.Content.anchoredPosition);

        s.Ui.MoveTo(260, 400);   // past the threshold: the content catches up from the press point, y only
        Assert.True(s.Scroll.IsDragging);
        Assert.Equal(new[] { "begin" }, s.Log);
        Assert.Equal(start + new Vector2(0, 100), s.Content.anchoredPosition);

        s.Ui.MoveTo(260, 500);
        // The offset is the whole distance from the press point, 500 - 300 = 200.
        Assert.Equal(start + new Vector2(0, 200), s.Content.anchoredPosition);
        s.Ui.Release(260, 500);
        Assert.False(s.Scroll.IsDragging);
        Assert.Equal(new[] { "begin", "end" }, s.Log);
        Assert.Equal(start + new Vector2(0, 200), s.Content.anchoredPosition);
    }

    [Fact]
    public void A_view_switched_off_mid_drag_still_ends_the_drag()
    {
        using var s = new ScrollScene();
        s.Ui.Press(200, 300);
        s.Ui.MoveTo(200, 400);
        // No frame runs between this call and the checks, so deactivation itself must raise the
        // end event.
        s.Scroll.GameObject.SetActive(false);
        Assert.Equal(new[] { "begin", "end" }, s.Log);
        Assert.False(s.Scroll.IsDragging);
        s.Ui.Release(200, 400);
        // The late release must not raise a second end.
        Assert.Equal(2, s.Log.Count);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge_and_elastic_content_springs_back()
    {
        using var clamped = new ScrollScene(ScrollMovement.Clamped);
        clamped.Ui.Press(200, 300);
        // The content's bottom starts at -1100 and the view's is at 100, so only 1200 of the 2000
        // units can be used before the clamp holds.
        clamped.Ui.MoveTo(200, 300 + 2000);   // far past the top: the content's bottom meets the view's
        Assert.Equal(0f, clamped.Content.WorldRect.y - clamped.Scroll.ViewRect.y, 3);
        clamped.Ui.Release(200, 2300);

        using var elastic = new ScrollScene(ScrollMovement.Elastic);
        elastic.Ui.Press(200, 650);
        elastic.Ui.MoveTo(200, 450);          // pulled down past the top edge: follows at half pace
        // The two top edges touch at the start, so all of the 200 units pulled down count as
        // overshoot. Half of that is 100, negative because the content's top is now below the
        // view's.
        Assert.Equal(-100f, elastic.Content.WorldRect.Max.Y - elastic.Scroll.ViewRect.Max.Y, 3);
        elastic.Ui.Release(200, 450);
        // The pointer is up, so these calls only let time pass: 30 frames give the spring half a
        // second.
        for (int i = 0; i < 30; i++) elastic.Ui.Hover(200, 450);
        Assert.Equal(0f, elastic.Content.WorldRect.Max.Y - elastic.Scroll.ViewRect.Max.Y, 3);
    }

    [Fact]
    public void Released_content_glides_with_inertia_and_comes_to_rest()
    {
        using var s = new ScrollScene(ScrollMovement.Unrestricted, inertia: true);
        s.Ui.Press(200, 200);
        // 40 units per frame of 1/60 s is a speed of 2400 units a second. The last move ends at
        // 400, where the release also happens, so the release adds no distance of its own.
        for (int i = 1; i <= 5; i++) s.Ui.MoveTo(200, 200 + 40 * i);
        s.Ui.Release(200, 400);
        var atRelease = s.Content.anchoredPosition.Y;
        s.Ui.Hover(200, 400);
        Assert.True(s.Content.anchoredPosition.Y > atRelease);
        // Ten seconds of frames. The velocity must then be exactly zero, not merely small, or the
        // content would still creep in the frame checked below.
        for (int i = 0; i < 600; i++) s.Ui.Hover(200, 400);
        Assert.Equal(Vector2.Zero, s.Scroll.velocity);
        var rest = s.Content.anchoredPosition;
        s.Ui.Hover(200, 400);
        Assert.Equal(rest, s.Content.anchoredPosition);
        Assert.Equal(0f, rest.X);
    }

    [Theory]
    [InlineData(-1f, 60f)]   // wheel down: the content moves up to show what is below
    [InlineData(1f, 0f)]     // wheel up at the top edge: held by the clamp
    public void Mouse_wheel_over_a_view_scrolls_it(float notches, float moved)
    {
        using var s = new ScrollScene(ScrollMovement.Clamped);
        var start = s.Content.anchoredPosition;
        // The notches go in before Hover, because Hover runs the frame that reads them, with the
        // pointer at (400, 400) over the view.
        Input.FeedScroll(notches);
        s.Ui.Hover(400, 400);
        Assert.Equal(start + new Vector2(0, moved), s.Content.anchoredPosition);

        Input.FeedScroll(notches);
        s.Ui.Hover(900, 1500);   // off the view: nothing moves
        Assert.Equal(start + new Vector2(0, moved), s.Content.anchoredPosition);
    }

    /// <summary>
    /// The field covers 100..700 by 100..200 and a second image lies at heights 400..500, so a tap
    /// at (150, 150) hits the field and one at (150, 450) lands outside it.
    /// </summary>
    sealed class FieldScene : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly InputField Field;
        public readonly List<string> Changes = new(), Ends = new();

        public FieldScene()
        {
            var go = UiScene.ImageAt(Ui.Canvas.GameObject, "name", 100, 100, 600, 100).GameObject;
            Field = go.AddComponent<InputField>();
            Field.textComponent = UiScene.Box(go, "label", 0, 0, 600, 100).AddComponent<Text>();
            // The typing test runs into this limit, and the held backspace test starts with
            // exactly eight letters.
            Field.characterLimit = 8;
            Field.onValueChanged += Changes.Add;
            Field.onEndEdit += Ends.Add;
            UiScene.ImageAt(Ui.Canvas.GameObject, "elsewhere", 100, 400, 600, 100);
        }

        /// <summary>
        /// The whole string arrives within one frame, so the field handles it as one batch and
        /// reports one change for it.
        /// </summary>
        public void Type(string s) { Input.FeedText(s); Ui.Host.Frame(UiScene.Dt); }
        public void Key(Key k) { Input.TapKey(k); Ui.Host.Frame(UiScene.Dt); }
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Typing_goes_to_the_clicked_field_only()
    {
        using var f = new FieldScene();
        // No field has the focus yet, so this text must be lost and not kept for the field clicked
        // next.
        f.Type("ignored");
        Assert.Equal("", f.Field.text);

        f.Ui.Tap(150, 150);
        Assert.True(f.Field.isFocused);
        f.Type("Ann");
        f.Type("ika\u0001");             // control characters are dropped
        Assert.Equal("Annika", f.Field.text);
        Assert.Equal("Annika", f.Field.textComponent!.text);
        f.Key(Key.Backspace);
        // A typed backspace works like the key: "Annik" loses its k and gains an o in the same
        // frame. The change list therefore holds "Annio" but no "Anni".
        f.Type("\bo");
        Assert.Equal("Annio", f.Field.text);
        // Five of the eight places are taken, so "lon" still fits and the rest is dropped.
        f.Type("longername");            // cut at the limit
        Assert.Equal("Anniolon", f.Field.text);
        Assert.Equal(new[] { "Ann", "Annika", "Annik", "Annio", "Anniolon" }, f.Changes);
        Assert.Empty(f.Ends);
    }

    [Theory]
    [InlineData("enter key")]
    [InlineData("newline typed")]
    [InlineData("press elsewhere")]
    [InlineData("field hidden")]
    public void Edit_ends_once_with_the_text(string how)
    {
        using var f = new FieldScene();
        f.Field.Focus();
        f.Type("Bo");
        switch (how)
        {
            case "enter key": f.Key(Key.Enter); break;
            case "newline typed": f.Type("\n"); break;
            case "press elsewhere": f.Ui.Tap(150, 450); break;
            case "field hidden": f.Field.GameObject.SetActive(false); break;
        }
        Assert.False(f.Field.isFocused);
        Assert.Null(f.Ui.Host.UI.FocusedField);
        // One entry proves that the edit did not end twice, and its text shows that neither Enter
        // nor a typed newline becomes part of the value.
        Assert.Equal(new[] { "Bo" }, f.Ends);
        f.Type("x");
        Assert.Equal("Bo", f.Field.text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        using var f = new FieldScene();
        f.Field.text = "abcdefgh";
        f.Field.Focus();
        // The key stays down until the last line of the test, so the frames in between see it
        // held.
        Input.FeedKey(Key.Backspace, true);
        f.Ui.Host.Frame(UiScene.Dt);
        Assert.Equal("abcdefg", f.Field.text);
        for (int i = 0; i < 28; i++) f.Ui.Host.Frame(UiScene.Dt);   // just under half a second
        Assert.Equal("abcdefg", f.Field.text);
        for (int i = 0; i < 9; i++) f.Ui.Host.Frame(UiScene.Dt);
        // About 0.62 s have passed since the first deletion. Going from 7 letters to between 3 and
        // 5 means two to four repeats; the range keeps the test from depending on the exact frame
        // of each one.
        Assert.True(f.Field.text.Length is >= 3 and <= 5, f.Field.text);
        // Input is static and not owned by the scene, so the key is let go here and not left held
        // for a later test.
        Input.FeedKey(Key.Backspace, false);
    }
}
