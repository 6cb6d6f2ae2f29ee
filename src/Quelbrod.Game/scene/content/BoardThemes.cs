
namespace Quelbrod.Game.Scene.Content;

/// <summary>One visual theme of the board.</summary>
public sealed record EnvironmentProperty(Texture commonTexture, Texture floorTexture, Texture playAreaTexture, Color background);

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
    sealed record Palette(string Name, Color TileA, Color TileB, Color Number, Color Start, Color Finish,
        Color Frame, Color Table, Color Stitch, Color Ground, Color GroundDot, Color Background, bool Stars = false);

    static readonly Palette[] palettes =
    {
        new("Meadow", Color.Hex(0xFFF3D6), Color.Hex(0x9EDB74), Color.Hex(0x4C7A34),
            Color.Hex(0x4FA8FF), Color.Hex(0xFF5A5A), Color.Hex(0xA8662E), Color.Hex(0x3E8E4A), Color.Hex(0xCDEFB0),
            Color.Hex(0x6FBF5A), Color.Hex(0x62B04E), Color.Hex(0x9ED8F5)),
        new("Candy", Color.Hex(0xFFF0F6), Color.Hex(0xFFB8D6), Color.Hex(0xC2457E),
            Color.Hex(0x59C9F0), Color.Hex(0xFFB020), Color.Hex(0x8E6AD8), Color.Hex(0x7FCFE8), Color.Hex(0xFFFFFF),
            Color.Hex(0xF6D8EA), Color.Hex(0xEFC6DE), Color.Hex(0xF6D4EC)),
        new("Night", Color.Hex(0x33447E), Color.Hex(0x4762B8), Color.Hex(0xBFE0FF),
            Color.Hex(0x3AE0C8), Color.Hex(0xFFC93A), Color.Hex(0x1A2046), Color.Hex(0x232C5E), Color.Hex(0x7A8CFF),
            Color.Hex(0x121632), Color.Hex(0x1C2248), Color.Hex(0x0B0E20), Stars: true),
        new("Desert", Color.Hex(0xFFE6B0), Color.Hex(0xF5AE66), Color.Hex(0x9A4E1E),
            Color.Hex(0x3AB0A0), Color.Hex(0xE8442E), Color.Hex(0x7E4424), Color.Hex(0xC0583A), Color.Hex(0xFFD9A0),
            Color.Hex(0xE8C58A), Color.Hex(0xDDB676), Color.Hex(0xFFCB8E)),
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

    /// <summary>Texture coordinates of the floor texture's outer grout, where the frame takes its colour from.</summary>
    static Vector2 GroutUV => new(0.5f / (Columns * SquarePixels), 0.5f / (Rows * SquarePixels));

    /// <summary>
    /// The squares on y = 0 and a low frame round them, both drawn with <paramref name="floor"/> (the frame takes
    /// the theme's grout colour from the floor texture, so a theme change recolours it too).
    /// </summary>
    public static GameObject BuildBoard(Material floor, GameObject? parent = null)
    {
        var root = new GameObject("Board", parent);
        Piece(root, "squares", Shapes.Floor, new(0, 0.005f, 0), floor);
        Piece(root, "frame", FrameMesh, Vector3.Zero, floor);
        return root;
    }

    static Mesh? frameMesh;

    /// <summary>A rim 0.35 wide and 0.12 high hugging the squares, every vertex on the grout texel.</summary>
    public static Mesh FrameMesh => frameMesh ??= BuildFrame(0.35f, 0.12f);

    static Mesh BuildFrame(float width, float height)
    {
        var b = new MeshData();
        float ix = Columns / 2f, iz = Rows / 2f, ox = ix + width, oz = iz + width;
        var uv = GroutUV;
        void Quad(Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 n)
        {
            int i = b.Add(a, n, uv), j = b.Add(c, n, uv), k = b.Add(d, n, uv), l = b.Add(e, n, uv);
            b.Index(i, k, j); b.Index(i, l, k);
        }
        float y0 = -0.3f, y1 = height;
        // Top faces of the four sides, then the inner and outer walls.
        Quad(new(-ox, y1, oz), new(ox, y1, oz), new(ox, y1, iz), new(-ox, y1, iz), Vector3.UnitY);
        Quad(new(-ox, y1, -iz), new(ox, y1, -iz), new(ox, y1, -oz), new(-ox, y1, -oz), Vector3.UnitY);
        Quad(new(-ox, y1, iz), new(-ix, y1, iz), new(-ix, y1, -iz), new(-ox, y1, -iz), Vector3.UnitY);
        Quad(new(ix, y1, iz), new(ox, y1, iz), new(ox, y1, -iz), new(ix, y1, -iz), Vector3.UnitY);
        Quad(new(-ix, 0, iz), new(ix, 0, iz), new(ix, y1, iz), new(-ix, y1, iz), -Vector3.UnitZ);
        Quad(new(ix, 0, -iz), new(-ix, 0, -iz), new(-ix, y1, -iz), new(ix, y1, -iz), Vector3.UnitZ);
        Quad(new(-ix, 0, -iz), new(-ix, 0, iz), new(-ix, y1, iz), new(-ix, y1, -iz), Vector3.UnitX);
        Quad(new(ix, 0, iz), new(ix, 0, -iz), new(ix, y1, -iz), new(ix, y1, iz), -Vector3.UnitX);
        Quad(new(ox, y0, oz), new(-ox, y0, oz), new(-ox, y1, oz), new(ox, y1, oz), Vector3.UnitZ);
        Quad(new(-ox, y0, -oz), new(ox, y0, -oz), new(ox, y1, -oz), new(-ox, y1, -oz), -Vector3.UnitZ);
        Quad(new(-ox, y0, oz), new(-ox, y0, -oz), new(-ox, y1, -oz), new(-ox, y1, oz), -Vector3.UnitX);
        Quad(new(ox, y0, -oz), new(ox, y0, oz), new(ox, y1, oz), new(ox, y1, -oz), Vector3.UnitX);
        return b.Build("board_frame");
    }

    /// <summary>
    /// A flat square of half-size <paramref name="half"/> facing up whose texture repeats every
    /// <paramref name="unitsPerRepeat"/> world units: the surroundings, drawn with the common texture, which tiles.
    /// </summary>
    public static Mesh GroundMesh(float half, float unitsPerRepeat = 4f)
    {
        float r = half * 2 / unitsPerRepeat;
        return new Mesh("ground",
            new Vector3[] { new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new Vector2[] { new(0, r), new(r, r), new(r, 0), new(0, 0) },
            new[] { 0, 2, 1, 0, 3, 2 });
    }

    static void Piece(GameObject root, string name, Mesh mesh, Vector3 pos, Material m)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.CastShadow = false;
    }

    // common: the surroundings far round the table (tiles, set Tiling on its material); playArea: the table the
    // board and the dice lie on, painted whole for a 1 : 2 rectangle.
    static EnvironmentProperty Make(Palette p) =>
        new(Ground(p).ToTexture(p.Name + "_common"), Floor(p).ToTexture(p.Name + "_floor"), Table(p).ToTexture(p.Name + "_play_area"), p.Background);

    static Raster Floor(Palette p)
    {
        int s = SquarePixels;
        var r = new Raster(Columns * s, Rows * s);
        r.Clear(p.Frame);
        var tileMask = TileMask(s);
        for (int z = -7; z <= 7; z++)
            for (int x = -4; x <= 4; x++)
            {
                int n = SquareNumber(x, z);
                float x0 = (x + 4) * s, y0 = (7 - z) * s;
                bool first = n == 1, last = n == Columns * Rows;
                var tile = first ? p.Start : last ? p.Finish : ((x + z) & 1) == 0 ? p.TileA : p.TileB;
                // Each tile a little lighter at the top-left, like a soft bevel in the light.
                var lit = Color.Lerp(tile, Color.White, 0.12f);
                var shade = Color.Lerp(tile, Color.Black, 0.06f);
                r.Stamp(tileMask, s, s, (int)x0, (int)y0, (px, py) => Color.Lerp(lit, shade, (px + py) / (2f * s)));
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

    static float[]? tileMask;

    static float[] TileMask(int s)
    {
        if (tileMask != null) return tileMask;
        var m = new Raster(s, s);
        float g = s * 0.04f;
        m.RoundRect(g, g, s - g, s - g, s * 0.16f, Color.White);
        return tileMask = m.Alpha();
    }

    // The table: a cloth with a stitched border and a soft darkening towards its edges.
    static Raster Table(Palette p)
    {
        var r = new Raster(256, 512);
        var cloth = p.Table;
        r.Map((x, y, _) =>
        {
            float dx = MathF.Abs(x + 0.5f - 128) / 128f, dy = MathF.Abs(y + 0.5f - 256) / 256f;
            float edge = MathF.Max(dx, dy);
            float weave = ((x + y) % 4 < 2 ? 0.02f : -0.02f);
            return Color.Lerp(cloth, Color.Black, MathF.Max(0, edge - 0.75f) * 0.9f + weave);
        });
        for (int i = 0; i < 2; i++)
        {
            float m = 10 + i * 6;
            var pts = new[] { new Vector2(m, m), new Vector2(256 - m, m), new Vector2(256 - m, 512 - m), new Vector2(m, 512 - m) };
            for (int k = 0; k < 4; k++)
            {
                var a = pts[k]; var c = pts[(k + 1) % 4];
                int dashes = (int)(Vector2.Distance(a, c) / 9);
                for (int d = 0; d < dashes; d += 1)
                {
                    var q0 = Vector2.Lerp(a, c, d / (float)dashes); var q1 = Vector2.Lerp(a, c, (d + 0.5f) / dashes);
                    r.Line(q0.X, q0.Y, q1.X, q1.Y, 1.6f, p.Stitch.WithAlpha(0.8f));
                }
            }
        }
        if (p.Stars) Sprinkle(r, 5, 0.35f);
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
