namespace Quelbrod.Game.Scene.Content;

/// <summary>
/// Slanted stripes on the pieces that act on the local player (ladders, snakes, trail) and on the player's card,
/// so the two sides differ by more than blue and red. The opponent's pieces stay plain.
/// </summary>
internal static class SideCue
{
    /// <summary>Stripes in one texture's width; the texture repeats, so it must hold a whole number of them.</summary>
    const int StripesPerTile = 2;

    /// <summary>How much of the board one stripe texture covers, in world units: at the smallest window a stripe
    /// and its gap are still a few pixels each.</summary>
    public const float TileSize = 0.7f;

    static readonly Dictionary<(Color, Color), Texture> stripes = new();
    static Texture? badge;

    /// <summary>Stripes along the slant u + v, anti-aliased over about a pixel: <paramref name="band"/> where a
    /// stripe is and <paramref name="ground"/> between them (the material's colour multiplies both).</summary>
    public static Texture Stripes(Color ground, Color band)
    {
        if (stripes.TryGetValue((ground, band), out var t)) return t;
        const int size = 64;
        var r = new Raster(size, size);
        r.Map((x, y, _) =>
        {
            float s = ((x + y + 1f) / size * StripesPerTile) % 1f;
            // Distance to the nearer stripe edge, in pixels, with the stripe taking the middle half.
            float edge = (MathF.Abs(s - 0.5f) - 0.25f) * size / StripesPerTile / MathF.Sqrt(2);
            return Color.Lerp(ground, band, Math.Clamp(0.5f - edge, 0f, 1f));
        });
        return stripes[(ground, band)] = r.ToTexture("side_stripes_" + stripes.Count);
    }

    /// <summary>The card's mark: a round badge of the same stripes, white and see-through, tinted by the image.</summary>
    public static Texture Badge => badge ??= PaintBadge();

    static Texture PaintBadge()
    {
        const int size = 96;
        var r = new Raster(size, size);
        float c = size / 2f, radius = size / 2f - 2;
        r.Circle(c, c, radius, Color.White);
        r.Map((x, y, p) =>
        {
            float s = ((x + y + 1f) / size * 3) % 1f;
            float edge = (MathF.Abs(s - 0.5f) - 0.25f) * size / 3 / MathF.Sqrt(2);
            float stripe = Math.Clamp(0.5f - edge, 0f, 1f);
            return new Color(p.r * (0.35f + 0.65f * stripe), p.g * (0.35f + 0.65f * stripe), p.b * (0.35f + 0.65f * stripe), p.a);
        });
        r.Ring(c, c, radius - 3, 5, Color.White);
        return r.ToTexture("side_badge");
    }

    /// <summary>
    /// Flat slanted bars filling a strip <paramref name="width"/> by <paramref name="length"/> along +z, centred,
    /// one every <paramref name="period"/> world units. Shapes rather than a see-through texture: the bars are opaque,
    /// so the still scenery draws them once, and the squares' numbers show between them.
    /// </summary>
    public static Mesh Hatch(float width, float length, float period)
    {
        var b = new MeshData();
        float hw = width / 2, hl = length / 2;
        var rect = new List<Vector2> { new(-hw, -hl), new(hw, -hl), new(hw, hl), new(-hw, hl) };
        // Bars across x + z = c: from the strip's one corner to the other, half of each period filled.
        for (float c = -hw - hl; c < hw + hl; c += period)
        {
            var bar = Clip(Clip(rect, p => p.X + p.Y - c), p => c + period / 2 - p.X - p.Y);
            for (int i = 1; i + 1 < bar.Count; i++)
                b.Index(b.Add(new(bar[0].X, 0, bar[0].Y), Vector3.UnitY), b.Add(new(bar[i + 1].X, 0, bar[i + 1].Y), Vector3.UnitY),
                    b.Add(new(bar[i].X, 0, bar[i].Y), Vector3.UnitY));
        }
        return b.Build("side_hatch");
    }

    /// <summary>The part of a convex outline where <paramref name="inside"/> is not negative.</summary>
    static List<Vector2> Clip(List<Vector2> outline, Func<Vector2, float> inside)
    {
        var kept = new List<Vector2>();
        for (int i = 0; i < outline.Count; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Count];
            float da = inside(a), db = inside(b);
            if (da >= 0) kept.Add(a);
            if (da >= 0 != db >= 0) kept.Add(Vector2.Lerp(a, b, da / (da - db)));
        }
        return kept;
    }
}
