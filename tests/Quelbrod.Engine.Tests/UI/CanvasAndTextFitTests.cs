/*
 * Checks two ways of fitting content into limited space: the canvas scale for a given window, and
 * the font size for a given text box. The canvas cases are set against a reference of 1080 x 1920
 * units, and the text cases call TextLayout.Fit directly with its approximate measure.
 */
using System.Numerics;
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

public class CanvasAndTextFitTests
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1200, 700, 700f / 1920)]
    [InlineData(400, 1000, 400f / 1080)]
    [InlineData(2560, 1080, 1080f / 1920)]
    public void An_expanding_canvas_keeps_the_whole_reference_on_screen(int width, int height, float scale)
    {
        using var ui = new UiScene();
        ui.Host.ScreenSize = new Vector2(width, height);
        ui.Canvas.scaleMode = CanvasScaleMode.Expand;

        // The expected scale is the smaller of width / 1080 and height / 1920. For 1200 x 700 that
        // is min(1.11, 0.365), giving a canvas of about 3291 x 1920.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.Size;
        Assert.True(size.X >= 1080 - 0.5f && size.Y >= 1920 - 0.5f, $"canvas {size}");
        // One axis must stay at its reference size; only the other may grow.
        Assert.True(MathF.Abs(size.X - 1080) < 0.5f || MathF.Abs(size.Y - 1920) < 0.5f, $"canvas {size} grows both ways");
    }

    [Theory]
    [InlineData(true, "You don't have this power any more!")]
    [InlineData(true, "Unbreakablewordthatistoolongforthebox")]
    [InlineData(false, "OK")]
    public void Best_fit_shrinks_until_every_line_fits_and_plain_text_keeps_its_size(bool bestFit, string value)
    {
        using var ui = new UiScene();
        var text = ui.Canvas.GameObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = 68;
        text.bestFit = bestFit;
        var box = new Rect(0, 0, 400, 100);

        var (lines, size) = TextLayout.Fit(text, box, TextLayout.Approximate);

        if (!bestFit) Assert.Equal(68, size);
        else
        {
            Assert.True(size < 68 && size >= 68 * TextLayout.SmallestBestFit);
            // Measures the returned lines again with the same measure, so the line breaks and the
            // size have to match each other.
            Assert.True(TextLayout.Fits(lines, size, box, TextLayout.Approximate), $"{string.Join('|', lines)} at {size}");
        }
    }
}
