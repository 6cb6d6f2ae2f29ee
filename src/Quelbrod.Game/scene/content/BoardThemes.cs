using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Dice;

namespace Quelbrod.Game.Scene.Content;

/// <summary>The board's looks: the numbered 9 x 15 floor, the frame around it and the table it lies on.</summary>
/// <remarks>
/// One square per world unit, centred on the origin: columns x = -4 … 4, rows z = -7 … 7, the top at y = 0.
/// The track snakes from (-4, -7) along each row and up to the next; square n is numbered as the side
/// starting there counts it, so the numbers read the way the figures walk.
/// </remarks>
internal static class BoardThemes
{
    public const int Columns = 9, Rows = 15, SquarePixels = 64;

    /// <summary>Colours of one theme.</summary>
    sealed record Palette(string Name, Color TileA, Color TileB, Color Number, Color Grout, Color Start, Color Finish,
        Color Frame, Color FrameLine, Color Ground, Color GroundDot, Color Background, bool Stars = false);

    static readonly Palette[] palettes =
    {
        new("Meadow", Color.Hex(0xFFF3D6), Color.Hex(0x8FD46A), Color.Hex(0x4C7A34), Color.Hex(0x5E9A44),
            Color.Hex(0x4FA8FF), Color.Hex(0xFF5A5A), Color.Hex(0xB9773E), Color.Hex(0x8A5428),
            Color.Hex(0x5BB04A), Color.Hex(0x4E9E3E), Color.Hex(0x9ED8F5)),
        new("Candy", Color.Hex(0xFFF0F6), Color.Hex(0xFFB3D1), Color.Hex(0xC2457E), Color.Hex(0xE88AB4),
            Color.Hex(0x59C9F0), Color.Hex(0xFFB020), Color.Hex(0x9A7BE8), Color.Hex(0x7A5AC8),
            Color.Hex(0xC9E9F8), Color.Hex(0xB0DDF2), Color.Hex(0xF6D4EC)),
        new("Night", Color.Hex(0x2D3B6E), Color.Hex(0x3D5AA8), Color.Hex(0x9FD2FF), Color.Hex(0x1A2348),
            Color.Hex(0x3AE0C8), Color.Hex(0xFFC93A), Color.Hex(0x262E52), Color.Hex(0x5A6ACF),
            Color.Hex(0x161B36), Color.Hex(0x222A50), Color.Hex(0x0E1226), Stars: true),
        new("Desert", Color.Hex(0xFFE2A8), Color.Hex(0xF2A65A), Color.Hex(0x9A4E1E), Color.Hex(0xD08440),
            Color.Hex(0x3AB0A0), Color.Hex(0xE8442E), Color.Hex(0x7E4A2A), Color.Hex(0x5A321A),
            Color.Hex(0xE8C07A), Color.Hex(0xD8AC66), Color.Hex(0xFFC78A)),
    };

    static EnvironmentProperty[]? properties;

    public static int Count => palettes.Length;

    public static string Name(int index) => palettes[index].Name;

    /// <summary>Every theme, textures made once; hand these to the environment controller.</summary>
    public static EnvironmentProperty[] Properties => properties ??= palettes.Select(Make).ToArray();

    /// <summary>The 1-based track number of a square for the side that starts at (-4, -7).</summary>
    public static int SquareNumber(int x, int z)
    {
        int row = z + 7;
        int col = row % 2 == 0 ? x + 4 : 4 - x;
        return row * Columns + col + 1;
    }

    /// <summary>The square's centre on the board top for a track number 1 … 135.</summary>
    public static Vector3 SquareCentre(int number)
    {
        int i = number - 1, row = i / Columns, col = i % Columns;
        int x = row % 2 == 0 ? col - 4 : 4 - col;
        return new Vector3(x, 0, row - 7);
    }

    /// <summary>Texture coordinates of a board point: the texture's top row lies along the far edge (z = +7.5).</summary>
    public static Vector2 FloorUV(Vector3 p) => new((p.X + Columns / 2f) / Columns, (Rows / 2f - p.Z) / Rows);

    /// <summary>
    /// The board as scene objects: the floor on y = 0 with <paramref name="floor"/>, a raised frame with
    /// <paramref name="common"/> and a wide table below with <paramref name="playArea"/>, the materials the theme retextures.
    /// </summary>
    public static GameObject Build(Material floor, Material common, Material playArea, GameObject? parent = null)
    {
        var root = new GameObject("Board", parent);
        Piece(root, "floor", Shapes.Floor, Vector3.Zero, Vector3.One, floor);
        // A slab under the floor so the board has a visible edge between the frame and the table.
        Piece(root, "slab", Mesh.Cube, new(0, -0.16f, 0), new(Columns, 0.3f, Rows), common);
        const float w = 0.45f, h = 0.22f;
        float hx = Columns / 2f + w / 2, hz = Rows / 2f + w / 2;
        Piece(root, "frame_n", Mesh.Cube, new(0, h / 2 - 0.08f, hz), new(Columns + 2 * w, h, w), common);
        Piece(root, "frame_s", Mesh.Cube, new(0, h / 2 - 0.08f, -hz), new(Columns + 2 * w, h, w), common);
        Piece(root, "frame_e", Mesh.Cube, new(hx, h / 2 - 0.08f, 0), new(w, h, Rows), common);
        Piece(root, "frame_w", Mesh.Cube, new(-hx, h / 2 - 0.08f, 0), new(w, h, Rows), common);
        playArea.Tiling = new(12, 12);
        Piece(root, "table", Mesh.Cube, new(0, -0.36f, 0), new(40, 0.1f, 40), playArea);
        return root;
    }

    static void Piece(GameObject root, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.CastShadow = false;
    }

    static EnvironmentProperty Make(Palette p) =>
        new(Frame(p).ToTexture(p.Name + "_common"), Floor(p).ToTexture(p.Name + "_floor"), Ground(p).ToTexture(p.Name + "_ground"), p.Background);

    static Raster Floor(Palette p)
    {
        int s = SquarePixels;
        var r = new Raster(Columns * s, Rows * s);
        r.Clear(p.Grout);
        for (int z = -7; z <= 7; z++)
            for (int x = -4; x <= 4; x++)
            {
                int n = SquareNumber(x, z);
                float x0 = (x + 4) * s, y0 = (7 - z) * s;
                bool first = n == 1, last = n == Columns * Rows;
                var tile = first ? p.Start : last ? p.Finish : ((x + z) & 1) == 0 ? p.TileA : p.TileB;
                float g = s * 0.04f;
                // Each tile a little lighter at the top-left, like a soft bevel in the light.
                r.RoundRect(x0 + g, y0 + g, x0 + s - g, y0 + s - g, s * 0.16f, q =>
                {
                    float t = ((q.X - x0) + (q.Y - y0)) / (2f * s);
                    return Color.Lerp(Color.Lerp(tile, Color.White, 0.12f), Color.Lerp(tile, Color.Black, 0.06f), t);
                });
                if (first || last)
                {
                    r.Polygon(Sdf.Star(new(x0 + s / 2f, y0 + s / 2f), s * 0.4f, s * 0.18f), Color.Lerp(tile, Color.White, 0.45f));
                    Digits.Draw(r, n, x0 + s / 2f, y0 + s / 2f + 1, s * 0.3f, Color.White);
                    continue;
                }
                var ink = ((x + z) & 1) == 0 ? p.Number : Color.Lerp(p.Number, Color.Black, 0.15f);
                Digits.Draw(r, n, x0 + s / 2f, y0 + s / 2f, s * 0.34f, ink.WithAlpha(0.75f));
                // A small chevron at the row ends shows which way the track turns.
                int rowIndex = z + 7;
                bool rowEnd = rowIndex % 2 == 0 ? x == 4 : x == -4;
                if (rowEnd && z < 7)
                {
                    float cx = x0 + s / 2f, cy = y0 + s * 0.13f;
                    r.Polygon(new Vector2[] { new(cx - s * 0.12f, cy + s * 0.06f), new(cx, cy - s * 0.06f), new(cx + s * 0.12f, cy + s * 0.06f) }, ink.WithAlpha(0.6f));
                }
            }
        if (p.Stars) Sprinkle(r, 9, 0.2f);
        return r;
    }

    // The frame, slab and any shared scenery surface: planks with a line along them.
    static Raster Frame(Palette p)
    {
        var r = new Raster(64, 64);
        r.Map((x, y, _) =>
        {
            float grain = 0.5f + 0.5f * MathF.Sin(y * 0.55f + MathF.Sin(x * 0.09f) * 2.2f);
            var c = Color.Lerp(p.Frame, Color.Lerp(p.Frame, Color.White, 0.15f), grain);
            return y % 32 < 2 ? p.FrameLine : c;
        });
        return r;
    }

    static Raster Ground(Palette p)
    {
        var r = new Raster(64, 64);
        r.Clear(p.Ground);
        r.Circle(16, 16, 5, p.GroundDot);
        r.Circle(48, 48, 5, p.GroundDot);
        r.Circle(48, 16, 2.5f, p.GroundDot);
        r.Circle(16, 48, 2.5f, p.GroundDot);
        if (p.Stars) Sprinkle(r, 3, 0.8f);
        return r;
    }

    static void Sprinkle(Raster r, int seed, float alpha)
    {
        var rng = new Random(seed);
        int n = r.Width * r.Height / 2500;
        for (int i = 0; i < n; i++)
            r.Circle(rng.Next(r.Width), rng.Next(r.Height), 0.6f + (float)rng.NextDouble(), Color.White.WithAlpha(alpha * (float)rng.NextDouble()));
    }
}
