/*
 * Covers the list that announces its changes, the scene-wide singleton lookup and the vertical
 * grid scroll view. The list tests attach handlers and record what these see at the moment they
 * are called. The singleton test works on a static field, so it clears that field before and after
 * itself. The grid test builds a canvas by hand and needs one frame for the layout before it can
 * measure anything.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ui.Lists;

namespace Quelbrod.Game.Tests.Ui;

public class ListsAndSingletonTests
{
    /// <summary>
    /// Each row holds a label, an operation and the content expected after applying it to 1, 2, 3.
    /// Removing a missing value leaves the list as it was, yet must still be announced.
    /// </summary>
    public static TheoryData<string, Action<ObservedList<int>>, int[]> Operations => new()
    {
        { "Add", l => l.Add(9), new[] { 1, 2, 3, 9 } },
        { "Remove", l => l.Remove(2), new[] { 1, 3 } },
        { "Remove missing", l => l.Remove(7), new[] { 1, 2, 3 } },
        { "AddRange", l => l.AddRange(new[] { 4, 5 }), new[] { 1, 2, 3, 4, 5 } },
        { "RemoveRange", l => l.RemoveRange(0, 2), new[] { 3 } },
        { "Clear", l => l.Clear(), Array.Empty<int>() },
        { "Insert", l => l.Insert(1, 8), new[] { 1, 8, 2, 3 } },
        { "InsertRange", l => l.InsertRange(3, new[] { 6, 7 }), new[] { 1, 2, 3, 6, 7 } },
        { "RemoveAll", l => l.RemoveAll(x => x != 2), new[] { 2 } },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_list_operation_raises_Updated_once_after_it_is_done(string name, Action<ObservedList<int>> op, int[] after)
    {
        var list = new ObservedList<int>(new[] { 1, 2, 3 });
        var seen = new List<int[]>();
        int changed = 0;
        // Copies the list inside the handler. This proves that the operation was complete when the
        // event came, which a look at the list afterwards could not show.
        list.Updated += () => seen.Add(list.ToArray());
        // Changed is kept for setting an element by index, so it must stay silent for these
        // operations.
        list.Changed += _ => changed++;
        op(list);
        Assert.True(seen.Count == 1, name);
        Assert.Equal(after, seen[0]);
        Assert.Equal(0, changed);
    }

    [Fact]
    public void Clear_on_an_empty_list_still_raises_Updated()
    {
        var list = new ObservedList<string>();
        int updated = 0;
        list.Updated += () => updated++;
        list.Clear();
        Assert.Equal(1, updated);
    }

    [Fact]
    public void Setting_an_element_raises_Changed_with_its_index_and_a_removed_handler_hears_nothing()
    {
        var list = new ObservedList<string>(new[] { "a", "b" });
        var indices = new List<int>();
        int updated = 0;
        // Held in a variable so that the same delegate can be taken off again.
        Action<int> handler = indices.Add;
        list.Changed += handler;
        list.Updated += () => updated++;
        list[1] = "c";
        Assert.Equal("c", list[1]);
        Assert.Equal(new[] { 1 }, indices);
        Assert.Equal(0, updated);

        list.Changed -= handler;
        list[0] = "d";
        Assert.Equal(new[] { 1 }, indices);
        Assert.Equal(new[] { "d", "c" }, list);
    }

    sealed class Board : Singleton<Board> { }

    [Fact]
    public void Singleton_finds_the_active_component_keeps_it_and_looks_again_once_it_is_destroyed()
    {
        var log = new List<string>();
        DevLog.AddSink(log.Add);
        // The field is static and may still hold a board from earlier, which would hide the lookup
        // tested here.
        Board.instance = null;
        try
        {
            using var host = new EngineHost();
            var hidden = new GameObject("hidden");
            // Made inactive before it gets its board, so the lookup has only an inactive one to
            // pass over. Being created first also puts it ahead of the others in scene order,
            // which matters after the destruction below.
            hidden.SetActive(false);
            hidden.AddComponent<Board>();
            Assert.Null(Board.Instance);
            Assert.Equal(new[] { "An instance of Board is needed in the scene, but there is none." }, log);

            var first = new GameObject("first").AddComponent<Board>();
            var second = new GameObject("second").AddComponent<Board>();
            Assert.Same(first, Board.Instance);
            // The hidden board now comes first in scene order, so a fresh search would return it.
            // Getting the first one again shows that the stored reference is used.
            hidden.SetActive(true);
            Assert.Same(first, Board.Instance);                   // stays stored

            Quelbrod.Engine.Object.Destroy(first.GameObject);
            Assert.Same(hidden.GetComponent<Board>(), Board.Instance); // found again, in scene order
            Assert.Single(log);
            // Never returned, but its presence is what gives the scene-order check a second
            // candidate.
            _ = second;
        }
        finally
        {
            Board.instance = null;
            DevLog.ClearSinks();
        }
    }

    [Fact]
    public void Grid_scroll_view_hangs_its_content_from_the_top_and_scrolls_an_item_there()
    {
        using var stage = new Stage();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var view = new GameObject("grid", canvas);
        view.AddComponent<RectTransform>().Stretch();
        var group = view.AddComponent<VerticalScrollGridLayoutGroup>();
        // Creates the scroll panel, so it must run before the content is used.
        group.SetUp();
        var content = group.scrollPanel!;
        Assert.Equal("PutItemsUnderThisObject", content.GameObject.Name);
        Assert.Same(content, view.GetComponent<ScrollRect>()!.content);
        Assert.False(view.GetComponent<ScrollRect>()!.horizontal);

        var grid = content.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(300, 400);
        grid.spacing = new Vector2(20, 30);
        for (int i = 0; i < 7; i++) new GameObject("cell" + i, content.GameObject).AddComponent<RectTransform>();
        // One frame lets the layout place the seven cells and size the content.
        stage.Frame();
        // 1080 wide fits 3 columns of 300 + 20: 3 rows of 400 and 2 gaps of 30.
        Assert.Equal(1260f, content.LayoutRect.height, 2);
        Assert.Equal(1920f, content.LayoutRect.Max.Y, 2);          // top edge on the view's top edge

        var cell = content.Transform.GetChild(4).GameObject;
        // Placed by hand after the layout so that the expected offset is exact. No further frame
        // runs before the check, as a layout pass could move the cell again.
        cell.Transform.LocalPosition = new Vector3(160, -430, 0);
        content.Transform.LocalPosition = new Vector3(5, 0, 0);
        group.MoveTo(cell);
        // Y becomes the cell's negated Y, 430, which brings it to the top. The odd X of 5 shows
        // that the sideways position is left alone.
        Assert.Equal(new Vector3(5, 430, 0), content.Transform.LocalPosition);
    }
}
