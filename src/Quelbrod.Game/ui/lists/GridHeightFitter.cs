namespace Quelbrod.Game.Ui.Lists;

/// <summary>Keeps a grid panel exactly as tall as its rows, so a vertical scroll view can reach the last one.</summary>
/// <remarks>Reads the <see cref="GridLayoutGroup"/> on the same object; its padding counts on both sides.
/// Runs in LateUpdate, after the frame's Updates have added or removed cells.</remarks>
public sealed class GridHeightFitter : Behaviour
{
    protected override void LateUpdate()
    {
        var grid = GetComponent<GridLayoutGroup>();
        var rt = GetComponent<RectTransform>();
        if (grid == null || rt == null) return;
        var height = MinimumHeight(grid, rt.LayoutRect.width, ActiveChildren());
        var anchoredSpan = (rt.anchorMax.Y - rt.anchorMin.Y) * ParentHeight(rt);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height - anchoredSpan);
    }

    /// <summary>Padding, rows of cells and the gaps between them, for <paramref name="count"/> cells in a panel <paramref name="width"/> wide.</summary>
    internal static float MinimumHeight(GridLayoutGroup grid, float width, int count)
    {
        int columns = grid.columns > 0
            ? grid.columns
            : Math.Max(1, (int)MathF.Floor((width - 2 * grid.padding.X + grid.spacing.X) / (grid.cellSize.X + grid.spacing.X)));
        int rows = (count + columns - 1) / columns;
        return 2 * grid.padding.Y + rows * grid.cellSize.Y + Math.Max(0, rows - 1) * grid.spacing.Y;
    }

    int ActiveChildren()
    {
        int n = 0;
        foreach (var c in Transform.Children) if (c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed) n++;
        return n;
    }

    static float ParentHeight(RectTransform rt) =>
        rt.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.LayoutRect.height ?? 0f;
}
