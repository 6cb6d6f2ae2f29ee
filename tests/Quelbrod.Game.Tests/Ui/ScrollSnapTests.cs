/*
 * Exercises the scroll selector that lays items out along an axis, glides the nearest one onto a
 * marker and enlarges it. The nested Selector builds the canvas, the group and its items, then
 * runs one frame so that the group starts up and lays them out. Tests shift the content panel by
 * hand to mimic scrolling, step frames and read back positions, scales and the recorded
 * selections. Glide and scaling approach their goals gradually, so tests that check resting values
 * run many frames first.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ui.Lists;

namespace Quelbrod.Game.Tests.Ui;

public class ScrollSnapTests
{
    /// <summary>A full-screen canvas (one pixel a canvas unit) with a selector of <c>count</c> items over it.</summary>
    sealed class Selector : IDisposable
    {
        public readonly Stage Stage = new(1f / 60f);
        public readonly ScrollSnapLayoutGroup Group;
        public readonly List<GameObject> Items = new();
        public readonly List<GameObject> Selected = new();

        public Selector(int count, float spacing = 150f)
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var view = new GameObject("selector", canvas);
            Group = view.AddComponent<ScrollSnapLayoutGroup>();
            Group.spacing = spacing;
            // Creates the scroll panel that the items below are parented to, so it has to come
            // first.
            Group.SetUp();
            for (int i = 0; i < count; i++)
            {
                var item = new GameObject("item" + i, Group.scrollPanel!.GameObject);
                // Half of this width, 50, is the margin by which an item must clear the screen
                // edge before it is hidden.
                item.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
                Items.Add(item);
            }
            // Assigned before the first frame so that the selection made by the lay-out is
            // recorded too.
            Group.OnSelect = Selected.Add;
            Stage.Frame();                                   // Start: the lay-out
        }

        /// <summary>
        /// Item i is on the marker when this equals -i * spacing: at a spacing of 150, item 1 sits
        /// there at -150. The setter also puts Y and Z back to 0.
        /// </summary>
        public float ContentX
        {
            get => Group.scrollPanel!.Transform.LocalPosition.X;
            set => Group.scrollPanel!.Transform.LocalPosition = new Vector3(value, 0, 0);
        }

        public float Scale(int i) => Items[i].Transform.LocalScale.X;

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void Selector_lays_its_items_out_along_the_axis_from_the_chosen_start()
    {
        using var s = new Selector(3);
        Assert.True(s.Group.initializeDone);
        Assert.Equal(150, s.Group.itemDistance);
        Assert.Equal(new[] { 0f, 150f, 300f }, s.Items.Select(i => i.Transform.LocalPosition.X));
        Assert.Equal(s.Items, s.Group.items);

        s.Group.MoveTo(s.Items[2]);
        Assert.Equal(0f, s.ContentX);                        // nothing moves until the next lay-out
        // The new spacing is what causes a lay-out on the next frame, and that is when the earlier
        // MoveTo takes effect.
        s.Group.spacing = 100;
        s.Stage.Frame();
        Assert.Equal(100, s.Group.itemDistance);
        Assert.Equal(2, s.Group.CURRENT_ITEM_IND);           // the item asked for sits on the marker
        Assert.Equal(s.Items[2], s.Selected.Last());
    }

    [Fact]
    public void One_item_never_snaps_nor_scales()
    {
        using var s = new Selector(1);
        s.ContentX = 37;
        s.Stage.Frames(30);
        // With a single item there is no distance to a neighbour, so the group never counts as
        // initialised and leaves position and scale alone.
        Assert.False(s.Group.initializeDone);
        Assert.Equal(37f, s.ContentX);
        Assert.Equal(1f, s.Scale(0));
        Assert.Empty(s.Selected);
    }

    [Theory]
    [InlineData(150f, -140f, -150f)]
    [InlineData(-150f, 140f, 150f)]                          // laid out the other way: the glide goes the other way
    public void When_let_go_the_nearest_item_glides_onto_the_marker_and_grows(float spacing, float startX, float endX)
    {
        using var s = new Selector(3, spacing);
        Assert.Equal(new[] { 0f, spacing, 2 * spacing }, s.Items.Select(i => i.Transform.LocalPosition.X));
        s.ContentX = startX;                                 // item 1 is 10 short of the marker
        // One second of frames, enough for the easing to come within the two decimals compared
        // below.
        s.Stage.Frames(60);
        Assert.Equal(1, s.Group.minItemNum);
        Assert.Equal(endX, s.ContentX, 2);
        Assert.Equal(2f, s.Scale(1), 2);
        Assert.Equal(1f, s.Scale(0), 2);
        Assert.Equal(s.Items[1], s.Selected.Last());
    }

    [Fact]
    public void Dragging_holds_the_glide_but_not_the_scaling()
    {
        using var s = new Selector(3);
        // Called directly instead of through the pointer, so only the flag changes and nothing
        // else moves the content.
        s.Group.OnBeginDrag();
        s.ContentX = -140;
        s.Stage.Frames(30);
        Assert.Equal(-140f, s.ContentX);
        // Item 1 is only 10 from the marker, so it is the nearest and grows although the content
        // is held.
        Assert.Equal(2f, s.Scale(1), 2);
        Assert.Equal(1f, s.Scale(0), 2);

        s.Group.OnEndDrag();
        s.Stage.Frame();
        // A single frame must move the content by at least half a unit without passing the marker
        // at -150.
        Assert.InRange(s.ContentX, -150f, -140.5f);
    }

    [Fact]
    public void The_scroll_views_drag_notices_drive_the_dragging_flag()
    {
        using var s = new Selector(3);
        var scroll = s.Group.GetComponent<ScrollRect>()!;
        Assert.Same(s.Group.scrollPanel, scroll.content);
        Assert.True(scroll.horizontal);
        Assert.False(scroll.vertical);

        // Press on the selector's backdrop and pull left past the drag threshold.
        Input.FeedPointer(new Vector2(540, 960), true);
        s.Stage.Frame();
        // The press needs a frame of its own before the pull, or there would be no starting point
        // to measure the 140 pixels from.
        Input.FeedPointer(new Vector2(400, 960), true);
        s.Stage.Frame();
        Assert.True(s.Group.isDragging);
        Input.FeedPointer(new Vector2(400, 960), false);
        s.Stage.Frame();
        Assert.False(s.Group.isDragging);
    }

    [Fact]
    public void Two_items_as_near_as_each_other_both_grow_and_the_later_is_the_one_selected()
    {
        using var s = new Selector(2);
        // Drops the selection reported by the first lay-out, so that only the tie's outcome is
        // counted.
        s.Selected.Clear();
        s.Group.OnBeginDrag();                               // hold the content exactly between them
        // Both items are now 75 from the marker. Without the drag above, the glide would break the
        // tie.
        s.ContentX = -75;
        s.Stage.Frames(40);
        Assert.Equal(1, s.Group.minItemNum);
        Assert.Equal(2f, s.Scale(0), 2);
        Assert.Equal(2f, s.Scale(1), 2);
        Assert.Equal(new[] { s.Items[1] }, s.Selected);      // told once, not twice a frame
    }

    [Fact]
    public void Items_leaving_the_screen_together_are_hidden_one_a_frame_and_the_glide_waits()
    {
        using var s = new Selector(6, spacing: 100f);         // centres at 540 .. 1040: all on screen
        s.Stage.Frames(5);
        Assert.All(s.Items, i => Assert.True(i.ActiveSelf));

        s.ContentX = 300;                                     // centres 840 .. 1340: items 3, 4, 5 beyond 1080 + 50
        for (int frame = 0; frame < 3; frame++)
        {
            s.Stage.Frame();
            // Of items 3, 4 and 5, the first frame hides 3, the second 4 and the third 5, so an
            // item is still shown while its index is above 3 + frame.
            Assert.Equal(new[] { true, true, true }.Concat(Enumerable.Range(3, 3).Select(i => i > 3 + frame)),
                s.Items.Select(i => i.ActiveSelf));
            Assert.Equal(300f, s.ContentX);                   // no glide on a hiding frame
        }
        // Nothing is left to hide, so this frame is the first in which the glide may run.
        s.Stage.Frame();
        Assert.True(s.ContentX < 300f);

        s.ContentX = 0;                                       // back on screen: shown again
        // Showing is not spread out the way hiding is: all three return in one frame.
        s.Stage.Frame();
        Assert.All(s.Items, i => Assert.True(i.ActiveSelf));
    }

    [Fact]
    public void A_destroyed_item_leaves_the_selector_idle_until_it_is_initialised_again()
    {
        using var s = new Selector(3);
        // The item count no longer matches the lay-out, so the group drops its initialised state
        // and stops gliding.
        Quelbrod.Engine.Object.Destroy(s.Items[2]);
        s.ContentX = -140;
        s.Stage.Frames(10);
        Assert.False(s.Group.initializeDone);
        Assert.Equal(-140f, s.ContentX);

        // Counts the remaining items afresh and puts the content back at its start, so the offset
        // has to be set again before the glide can be tested.
        s.Group.Initialize();
        Assert.Equal(2, s.Group.GetItemCount());
        Assert.Equal(0f, s.ContentX);                        // back at the start position
        s.ContentX = -140;
        s.Stage.Frames(60);
        Assert.Equal(-150f, s.ContentX, 2);
    }

    [Fact]
    public void Switching_the_axis_lays_the_items_out_in_a_column()
    {
        using var s = new Selector(3);
        // Setting the field is enough: the next frame notices the change, lays the items out again
        // and switches the scroll view's axes.
        s.Group.scrollType = ScrollType.Verical;
        s.Stage.Frame();
        var scroll = s.Group.GetComponent<ScrollRect>()!;
        Assert.True(scroll.vertical);
        Assert.False(scroll.horizontal);
        Assert.Equal(new[] { 0f, 150f, 300f }, s.Items.Select(i => i.Transform.LocalPosition.Y));
        Assert.Equal(ScrollType.Verical, s.Group.currentScrollType);
    }

    [Theory]
    [InlineData(true, 35f)]
    [InlineData(false, -35f)]
    public void A_circular_column_bends_sideways_with_the_distance_from_the_selection(bool right, float step)
    {
        using var s = new Selector(4);
        s.Group.scrollType = ScrollType.Verical;
        s.Group.circular = true;
        s.Group.rightCircular = right;
        s.Stage.Frame();
        // At a spacing of 150, item 2 reaches the marker at -2 * 150 = -300.
        s.Group.scrollPanel!.Transform.LocalPosition = new Vector3(0, -300, 0);   // item 2 on the marker
        s.Stage.Frames(150);                                                     // an easing approach: close enough by then
        Assert.Equal(2, s.Group.CURRENT_ITEM_IND);
        // The sideways shift is 35 for each place away from the selection: item 0 is two places
        // off and gets 70, items 1 and 3 get 35. Rounding to one decimal hides what the easing has
        // left.
        Assert.Equal(new[] { 2 * step, step, 0f, step }, s.Items.Select(i => MathF.Round(i.Transform.LocalPosition.X, 1)));
        Assert.Equal(new[] { 0f, 150f, 300f, 450f }, s.Items.Select(i => i.Transform.LocalPosition.Y));
    }
}
