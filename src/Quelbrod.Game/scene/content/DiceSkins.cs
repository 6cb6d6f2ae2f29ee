namespace Quelbrod.Game.Scene.Content;

/// <summary>Dice skins as 6:1 strips for <c>Mesh.AtlasCube</c>, the bomb die's strip, and store previews.</summary>
internal static class DiceSkins
{
    public const int FaceSize = 128;
    public const string BombId = "dice_bomb";

    static readonly DieStyle[] styles =
    {
        new("dice_0", Color.Hex(0xFFF8EA), Color.Hex(0xEADFC8), Color.Hex(0xB8A888), Color.Hex(0x1E1E24), Color.Hex(0x000000)),
        new("dice_1", Color.Hex(0xF2404A), Color.Hex(0xC8202E), Color.Hex(0x8A1420), Color.Hex(0xFFFFFF), Color.Hex(0xE8C8CC)),
        new("dice_2", Color.Hex(0x24305E), Color.Hex(0x141A3A), Color.Hex(0x0A0E22), Color.Hex(0xFFD25A), Color.Hex(0xB8860B)),
        new("dice_3", Color.Hex(0x9FF0D2), Color.Hex(0x6FD6B4), Color.Hex(0x3C9E80), Color.Hex(0x17404A), Color.Hex(0x051C22)),
        new("dice_4", Color.Hex(0xFF9FD0), Color.Hex(0xF070B0), Color.Hex(0xB84088), Color.Hex(0xFFFFFF), Color.Hex(0xF8D0E8), Candy: true),
    };

    static readonly DieStyle bomb =
        new(BombId, Color.Hex(0x34343E), Color.Hex(0x1C1C22), Color.Hex(0x0E0E12), Color.Hex(0xFF8A1E), Color.Hex(0xC03A00), Bomb: true);

    static readonly Dictionary<string, Texture> strips = new(), previews = new();

    /// <summary>Skin ids in catalogue order: "dice_0" … "dice_4".</summary>
    public static IReadOnlyList<string> Ids { get; } = styles.Select(s => s.Id).ToArray();

    /// <summary>Registers "Dices/dice_0" … "Dices/dice_4", each returning its strip texture.</summary>
    public static void Register()
    {
        foreach (var id in Ids)
        {
            var skin = id;
            Resources.Register("Dices/" + skin, () => Strip(skin));
        }
    }

    /// <summary>The 768 x 128 strip of a skin; columns follow <see cref="DiceFaces.FaceNumbers"/>.</summary>
    public static Texture Strip(string id) => Cached(strips, id, () => BuildStrip(StyleOf(id)));

    /// <summary>The bomb die's strip: dark, hazard-framed, glowing pips, a bomb for the 1.</summary>
    public static Texture BombStrip() => Cached(strips, BombId, () => BuildStrip(bomb));

    /// <summary>A 160 x 160 picture of the die seen from a corner (faces 1, 2 and 3), for the store.</summary>
    public static Texture Preview(string id) => Cached(previews, id, () => BuildPreview(id == BombId ? bomb : StyleOf(id)));

    static Texture Cached(Dictionary<string, Texture> cache, string id, Func<Texture> make)
    {
        if (!cache.TryGetValue(id, out var t)) cache[id] = t = make();
        return t;
    }

    static DieStyle StyleOf(string id) =>
        styles.FirstOrDefault(s => s.Id == id) ?? throw new ArgumentException($"No dice skin '{id}'; ids are {string.Join(", ", Ids)}.", nameof(id));

    static Texture BuildStrip(DieStyle s)
    {
        var strip = new Raster(FaceSize * 6, FaceSize);
        for (int col = 0; col < 6; col++) strip.Put(DieFace.Paint(s, DiceFaces.FaceNumbers[col], FaceSize), col * FaceSize, 0);
        return strip.ToTexture(s.Id);
    }

    static Texture BuildPreview(DieStyle s)
    {
        const int size = 160;
        var r = new Raster(size, size);
        // Isometric corner view: n is the near top corner, l and rt run to the back, d straight down.
        float e = size * 0.4f;
        var n = new Vector2(size / 2f, size / 2f);
        var l = new Vector2(-e * 0.866f, -e * 0.5f);
        var rt = new Vector2(e * 0.866f, -e * 0.5f);
        var d = new Vector2(0, e);
        r.Fill(new(0, 0, size, size), p => Sdf.Ellipse(p, n + d * 0.78f, e * 0.98f, e * 0.3f), Color.Black.WithAlpha(0.2f));
        Face(r, DieFace.Paint(s, 1, FaceSize), n + l + rt, -l, -rt, 1f);
        Face(r, DieFace.Paint(s, 2, FaceSize), n + l, -l, d, 0.84f);
        Face(r, DieFace.Paint(s, 3, FaceSize), n, rt, d, 0.7f);
        return r.ToTexture(s.Id + "_preview");
    }

    // Lays a face onto the parallelogram origin + a*u + b*v, with (a, b) the face's texel position in 0..1.
    static void Face(Raster dst, Raster face, Vector2 origin, Vector2 u, Vector2 v, float shade)
    {
        var pts = new[] { origin, origin + u, origin + u + v, origin + v };
        float det = u.X * v.Y - u.Y * v.X;
        dst.Fill(Sdf.Bounds(pts), p => Sdf.Polygon(p, pts), p =>
        {
            var q = p - origin;
            float a = (q.X * v.Y - q.Y * v.X) / det, b = (u.X * q.Y - u.Y * q.X) / det;
            int fx = Math.Clamp((int)(a * face.Width), 0, face.Width - 1), fy = Math.Clamp((int)(b * face.Height), 0, face.Height - 1);
            var c = face.Get(fx, fy);
            return new Color(c.r * shade, c.g * shade, c.b * shade);
        });
    }
}
