using System.Numerics;
using Quelbrod.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// The font atlases go up as one channel and are swizzled to white with alpha through a GL symbol raylib happens
/// to export. If a raylib update stops exporting it, the fonts still draw (widened, 13 MiB more), and this fails
/// to say the cheap path is gone.
/// </summary>
[Collection(InProcess.Name)]
public sealed class FontAtlasWindowTests
{
    [WindowFact]
    public void The_atlas_is_swizzled_and_its_text_draws_as_white_with_alpha()
    {
        using var window = new RaylibBackend("Quelbrod font test", 320, 120);
        Assert.Equal(AtlasUpload.Swizzled, window.Fonts.Upload);

        BeginDrawing();
        ClearBackground(new Color(0, 0, 255, 255));
        DrawTextEx(window.Fonts.Regular, "Quelbrod 123", new Vector2(10, 20), 64, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        var shot = LoadImageFromScreen();
        EndDrawing();

        // White over blue with the coverage as alpha keeps blue full everywhere and red equal to green. Coverage
        // read as colour with an opaque alpha would draw each glyph's box dark over the blue.
        int lit = 0;
        try
        {
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = GetImageColor(shot, x, y);
                    Assert.True(c.B >= 250 && Math.Abs(c.R - c.G) <= 2, $"pixel ({c.R}, {c.G}, {c.B}) at ({x}, {y}) is not white over blue");
                    if (c.R >= 40) lit++;
                }
        }
        finally
        {
            UnloadImage(shot);
        }
        Assert.True(lit > 500, $"only {lit} pixels of text drawn");
    }
}
