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

    /// <summary>A flat strip <paramref name="width"/> by <paramref name="length"/> along +z, centred, one stripe
    /// texture to each <paramref name="tile"/> world units, so the stripes keep their size on any length.</summary>
    public static Mesh Strip(float width, float length, float tile)
    {
        var b = new MeshData();
        float hw = width / 2, hl = length / 2, k = 1 / tile;
        int i = b.Add(new(-hw, 0, -hl), Vector3.UnitY, new(-hw * k, hl * k));
        int j = b.Add(new(hw, 0, -hl), Vector3.UnitY, new(hw * k, hl * k));
        int m = b.Add(new(hw, 0, hl), Vector3.UnitY, new(hw * k, -hl * k));
        int n = b.Add(new(-hw, 0, hl), Vector3.UnitY, new(-hw * k, -hl * k));
        b.Index(i, m, j); b.Index(i, n, m);
        return b.Build("side_strip");
    }
}
