using System.Numerics;
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

public class GridLayoutTests
{
    // A 350 x 500 panel with 100-unit cells, 10 apart, padding 20 at the sides and 30 at top and bottom: two columns fit.
    [Theory]
    [InlineData(TextAlign.UpperLeft, 20, 370)]
    [InlineData(TextAlign.UpperCenter, 70, 370)]
    [InlineData(TextAlign.UpperRight, 120, 370)]
    [InlineData(TextAlign.LowerLeft, 20, 250)]
    public void Cells_fill_rows_from_the_top_and_skip_inactive_children(TextAlign alignment, float firstX, float firstY)
    {
        using var ui = new UiScene();
        var panel = UiScene.Box(ui.Canvas.GameObject, "panel", 0, 0, 350, 500);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.padding = new Vector2(20, 30);
        grid.childAlignment = alignment;
        var cells = Enumerable.Range(0, 6).Select(i => UiScene.Box(panel, $"cell{i}", 500, 500, 40, 40)).ToList();
        cells[1].SetActive(false);

        ui.Host.Frame(UiScene.Dt);

        var first = cells[0].GetRequired<RectTransform>().WorldRect;
        Assert.Equal(new Rect(firstX, firstY, 100, 100), first);
        // cell2 takes the place of the hidden cell1; cell3 opens the second row; cell5 is alone on the third.
        Assert.Equal(new Rect(firstX + 110, firstY, 100, 100), cells[2].GetRequired<RectTransform>().WorldRect);
        Assert.Equal(new Rect(firstX, firstY - 110, 100, 100), cells[3].GetRequired<RectTransform>().WorldRect);
        Assert.Equal(new Rect(firstX, firstY - 220, 100, 100), cells[5].GetRequired<RectTransform>().WorldRect);
    }
}
