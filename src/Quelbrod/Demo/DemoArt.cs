using System.Numerics;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Demo;

/// <summary>The demo's textures, drawn in code: the board's checker and the die's six pip faces.</summary>
internal static class DemoArt
{
    /// <summary>Pip counts of the atlas cube's faces, in its order +X, -X, +Y, -Y, +Z, -Z (opposite faces sum to 7).</summary>
    public static readonly int[] FaceValues = { 3, 4, 1, 6, 2, 5 };

    static readonly Color Light = Color.Hex(0xF0E2BE), Dark = Color.Hex(0x5E9C70), Grid = Color.Hex(0x2F4A38);
    static readonly Color Ivory = Color.Hex(0xFAF6EC), Pip = Color.Hex(0x1E2230), Ace = Color.Hex(0xC8283A);

    /// <summary>A checker of <paramref name="columns"/> x <paramref name="rows"/> squares, with a thin line between them.</summary>
    public static Texture Checker(int columns, int rows, int cell = 48)
    {
        var tex = new Texture("demo_board", columns * cell, rows * cell);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                int cx = x / cell, cy = y / cell;
                var c = (cx + cy) % 2 == 0 ? Light : Dark;
                // A soft inner bevel makes each square read as a tile.
                float edge = MathF.Min(MathF.Min(x % cell, cell - 1 - x % cell), MathF.Min(y % cell, cell - 1 - y % cell));
                c = edge < 1.5f ? Color.Lerp(c, Grid, 0.55f) : Color.Lerp(c, Color.White, 0.12f * MathF.Max(0, 1 - (edge - 1.5f) / 5f));
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A 6:1 strip of die faces for <see cref="Mesh.AtlasCube"/>.</summary>
    public static Texture DieAtlas(int cell = 128)
    {
        var tex = new Texture("demo_die", cell * 6, cell);
        for (int f = 0; f < 6; f++) DrawFace(tex, f * cell, cell, FaceValues[f]);
        tex.MarkChanged();
        return tex;
    }

    static void DrawFace(Texture tex, int x0, int cell, int value)
    {
        var pips = PipCentres(value);
        float radius = (value == 1 ? 0.14f : 0.095f) * cell;
        var ink = value == 1 ? Ace : Pip;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Darker towards the edges, so the cube's corners look rounded under the light.
                float edge = MathF.Min(MathF.Min(p.X, cell - p.X), MathF.Min(p.Y, cell - p.Y));
                var c = Color.Lerp(Color.Hex(0xCFC7B4), Ivory, MathF.Min(1, edge / (cell * 0.12f)));
                foreach (var centre in pips)
                {
                    float d = Vector2.Distance(p, centre * cell);
                    float cover = Math.Clamp(radius - d + 0.5f, 0, 1);
                    if (cover > 0) c = Color.Lerp(c, ink, cover);
                }
                tex.SetPixel(x0 + x, y, c);
            }
    }

    static Vector2[] PipCentres(int value)
    {
        const float a = 0.27f, b = 0.73f, m = 0.5f;
        return value switch
        {
            1 => new[] { new Vector2(m, m) },
            2 => new[] { new Vector2(a, a), new Vector2(b, b) },
            3 => new[] { new Vector2(a, a), new Vector2(m, m), new Vector2(b, b) },
            4 => new[] { new Vector2(a, a), new Vector2(b, a), new Vector2(a, b), new Vector2(b, b) },
            5 => new[] { new Vector2(a, a), new Vector2(b, a), new Vector2(m, m), new Vector2(a, b), new Vector2(b, b) },
            _ => new[] { new Vector2(a, a), new Vector2(b, a), new Vector2(a, m), new Vector2(b, m), new Vector2(a, b), new Vector2(b, b) },
        };
    }
}
