namespace Quelbrod.Game.Scene.Content;

/// <summary>Whether a piece wears the stripes of the pieces that act on the local player.</summary>
internal enum SideMark { Plain, Striped }

/// <summary>The things lying on the board: ladders, snakes and the trail blocks.</summary>
/// <remarks>Every piece takes world points on the board top (y = 0) and builds a new object there; needs a live host.</remarks>
internal static class Scenery
{
    static readonly Color plainColour = Color.Hex(0x8E44D8);

    static readonly Dictionary<(Color, bool), Texture> snakeTextures = new();
    static readonly Dictionary<Color, Material> plain = new();
    static Material? shadow;

    static Material Plain(Color c) => plain.TryGetValue(c, out var m) ? m : plain[c] = new Material("scenery_" + plain.Count) { Color = c };

    static Material Shadow => shadow ??= new Material("scenery_shadow") { Color = new Color(0, 0, 0.05f, 0.28f), Transparent = true, Unlit = true };

    /// <summary>
    /// The surfaces of a ladder and a snake in one colour. The ladders and snakes that act on one side share
    /// one look, so the look's materials can be repainted for all of them at once.
    /// </summary>
    /// <remarks>The looks of the two sides hold the same surfaces in the same order, so repainting one side as the
    /// other swaps the cue too: the bars under a ladder show on the local player's side and not on the other.</remarks>
    public sealed record Look(Material Rail, Material Rung, Material Body, Material Skull, Material Jaw, Material Bed)
    {
        public Material[] All => [Rail, Rung, Body, Skull, Jaw, Bed];

        /// <summary>New materials in the shades of <paramref name="c"/>, <paramref name="cue"/> saying whether they
        /// wear the local player's stripes.</summary>
        public static Look Of(Color c, SideMark cue = SideMark.Plain) => new(
            new Material("ladder_rail") { Color = Color.Lerp(c, Color.Black, 0.3f) },
            new Material("ladder_rung") { Color = Color.Lerp(c, Color.White, 0.72f) },
            new Material("snake") { MainTexture = SnakeSkin(c, cue == SideMark.Striped) },
            new Material("snake_skull") { Color = c },
            new Material("snake_jaw") { Color = Color.Lerp(c, Color.White, 0.45f) },
            // Nothing at all on the other side's ladders: a surface with no alpha is not drawn.
            new Material("ladder_bed") { Color = cue == SideMark.Striped ? Color.Lerp(c, Color.White, 0.15f) : Color.White.WithAlpha(0) });
    }

    static Look? plainLook;

    /// <summary>The look of a piece nobody asked a colour for.</summary>
    static Look PlainLook => plainLook ??= Look.Of(plainColour);

    /// <summary>A ladder lying on the board from the square at <paramref name="from"/> to the one at <paramref name="to"/>.</summary>
    public static GameObject Ladder(Vector3 from, Vector3 to, Look? look = null)
    {
        var root = Along("Ladder", from, to, out float length);
        float span = length + 0.5f;
        const float half = 0.24f;
        look ??= PlainLook;
        var rail = look.Rail;
        var rung = look.Rung;
        Piece(root, "shadow", Mesh.Cube, new(0.06f, 0.012f, -0.05f), new(half * 2 + 0.2f, 0.01f, span + 0.1f), Shadow);
        // Wider than the rails and in coarse bars, so the cue shows beside them and between the rungs.
        Piece(root, "bed", SideCue.Hatch(half * 2 + 0.5f, span, 0.6f), new(0, 0.02f, 0), Vector3.One, look.Bed);
        foreach (var x in new[] { -half, half })
            Piece(root, "rail", Mesh.Cube, new(x, 0.07f, 0), new(0.1f, 0.1f, span), rail);
        int rungs = Math.Max(2, (int)MathF.Round(span / 0.36f));
        for (int i = 0; i < rungs; i++)
        {
            float z = -span / 2 + (i + 0.5f) * span / rungs;
            Piece(root, "rung", Mesh.Cylinder, new(0, 0.09f, z), new(0.07f, half * 2, 0.07f), rung, new(0, 0, 90));
        }
        return root;
    }

    /// <summary>A snake with its head on the square at <paramref name="from"/> (where a figure falls in) and its tail at <paramref name="to"/>.</summary>
    public static GameObject Snake(Vector3 from, Vector3 to, Look? look = null)
    {
        from.Y = 0; to.Y = 0;
        look ??= PlainLook;
        var root = new GameObject("Snake");
        root.Transform.Position = Vector3.Zero;

        var body = new GameObject("body", root);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = SnakeMesh(from, to, out var headDir);
        mr.Material = look.Body;
        var bodyShadow = new GameObject("shadow", root);
        bodyShadow.Transform.LocalPosition = new(0.05f, 0.012f, -0.05f);
        var sr = bodyShadow.AddComponent<MeshRenderer>();
        sr.Mesh = SnakeShadowMesh(from, to);
        sr.Material = Shadow;

        // The head: a flattened ball looking away from the body, eyes on top, a forked tongue.
        var head = new GameObject("head", root);
        head.Transform.Position = from + new Vector3(0, 0.17f, 0) + headDir * 0.1f;
        head.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(headDir.X, headDir.Z), 0, 0);
        Piece(head, "skull", Mesh.Sphere, Vector3.Zero, new(0.52f, 0.3f, 0.6f), look.Skull);
        Piece(head, "jaw", Mesh.Sphere, new(0, -0.05f, 0.05f), new(0.42f, 0.18f, 0.5f), look.Jaw);
        foreach (var x in new[] { -1f, 1f })
        {
            Piece(head, "eye", Mesh.Sphere, new(0.13f * x, 0.11f, 0.09f), new(0.16f), Plain(Color.White));
            Piece(head, "pupil", Mesh.Sphere, new(0.14f * x, 0.16f, 0.13f), new(0.08f, 0.09f, 0.07f), Plain(Color.Hex(0x15151C)));
            Piece(head, "fork", Mesh.Cube, new(0.03f * x, -0.03f, 0.44f), new(0.025f, 0.015f, 0.1f), Plain(Color.Hex(0xFF3A5A)), new(0, 20 * x, 0));
        }
        Piece(head, "tongue", Mesh.Cube, new(0, -0.03f, 0.35f), new(0.03f, 0.015f, 0.14f), Plain(Color.Hex(0xFF3A5A)));
        return root;
    }

    /// <summary>One trail block: a thin rounded tile the size of a square, its renderer on a child.</summary>
    public static GameObject Block(Color color)
    {
        var root = new GameObject("Block");
        Piece(root, "tile", Shapes.Tile, new(0, 0.005f, 0), new(0.9f, 0.07f, 0.9f), TrailMaterial(color));
        return root;
    }

    /// <summary>The see-through glaze of one side's trail, so the square numbers still show; the local player's
    /// is striped.</summary>
    public static Material TrailMaterial(Color color, SideMark cue = SideMark.Plain) => cue == SideMark.Striped
        ? new("trail") { Color = Color.White.WithAlpha(0.62f), Transparent = true, MainTexture = SideCue.Stripes(color, Color.Lerp(color, Color.White, 0.55f)), Tiling = new(0.9f / SideCue.TileSize) }
        : new("trail") { Color = color.WithAlpha(0.62f), Transparent = true };

    /// <summary>The trail block's mesh, for a scene that builds its own block objects.</summary>
    public static Mesh BlockMesh => Shapes.Tile;

    // A parent placed at the midpoint and turned so its +z runs from `from` to `to`.
    static GameObject Along(string name, Vector3 from, Vector3 to, out float length)
    {
        from.Y = 0; to.Y = 0;
        var d = to - from;
        length = d.Length();
        var root = new GameObject(name);
        root.Transform.Position = (from + to) / 2;
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0, 0);
        return root;
    }

    static void Piece(GameObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m, Vector3 euler = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (euler != default) go.Transform.LocalEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.CastShadow = false;
    }

    // The body's centre line: a few lazy S-bends from just behind the head to the tail, lying on the board.
    static Vector3 Spine(Vector3 from, Vector3 to, float t)
    {
        var d = to - from;
        float len = d.Length();
        var side = Vector3.Normalize(new Vector3(d.Z, 0, -d.X));
        float waves = MathF.Max(1.5f, MathF.Round(len / 1.6f) + 0.5f);
        float amp = MathF.Min(0.5f, 0.25f + len * 0.05f) * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.4f + 0.1f));
        return from + d * t + side * MathF.Sin(t * waves * MathF.PI * 2) * amp;
    }

    static float Radius(float t) => MathX.Lerp(0.2f, 0.05f, t * t * 0.7f + t * 0.3f);

    static Mesh SnakeMesh(Vector3 from, Vector3 to, out Vector3 headDir)
    {
        const int around = 12;
        float len = Vector3.Distance(from, to);
        // Rings close enough that the bends stay smooth on screen, and no closer.
        int along = Math.Clamp((int)MathF.Ceiling(len * 12), 24, 80);
        var b = new MeshData();
        var ring = new int[along + 1, around + 1];
        for (int i = 0; i <= along; i++)
        {
            float t = i / (float)along;
            var c = Spine(from, to, t);
            var next = Spine(from, to, MathF.Min(1, t + 0.01f)) - Spine(from, to, MathF.Max(0, t - 0.01f));
            var fwd = Vector3.Normalize(new Vector3(next.X, 0, next.Z));
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            float r = Radius(t);
            for (int j = 0; j <= around; j++)
            {
                float a = 2 * MathF.PI * j / around;
                // Slightly flattened so it lies on the board rather than balancing on it.
                var n = side * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                var p = c + new Vector3(0, r * 0.8f, 0) + side * MathF.Cos(a) * r + Vector3.UnitY * MathF.Sin(a) * r * 0.8f;
                ring[i, j] = b.Add(p, Vector3.Normalize(n), new(t * len * 2.2f, j / (float)around));
            }
        }
        for (int i = 0; i < along; i++)
            for (int j = 0; j < around; j++)
            {
                int p0 = ring[i, j], p1 = ring[i + 1, j], p2 = ring[i + 1, j + 1], p3 = ring[i, j + 1];
                b.Index(p0, p1, p2); b.Index(p0, p2, p3);
            }
        var start = Spine(from, to, 0.03f);
        headDir = Vector3.Normalize(new Vector3(from.X - start.X, 0, from.Z - start.Z));
        if (float.IsNaN(headDir.X)) headDir = Vector3.UnitZ;
        return b.Build("snake");
    }

    static Mesh SnakeShadowMesh(Vector3 from, Vector3 to)
    {
        const int along = 60;
        var b = new MeshData();
        int prevL = -1, prevR = -1;
        for (int i = 0; i <= along; i++)
        {
            float t = i / (float)along;
            var c = Spine(from, to, t);
            var next = Spine(from, to, MathF.Min(1, t + 0.01f)) - Spine(from, to, MathF.Max(0, t - 0.01f));
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(next)));
            float r = Radius(t) * 1.15f;
            int l = b.Add(c - side * r, Vector3.UnitY), rr = b.Add(c + side * r, Vector3.UnitY);
            if (prevL >= 0) { b.Index(prevL, l, rr); b.Index(prevL, rr, prevR); }
            prevL = l; prevR = rr;
        }
        return b.Build("snake_shadow");
    }

    static Texture SnakeSkin(Color skin, bool striped)
    {
        if (snakeTextures.TryGetValue((skin, striped), out var t)) return t;
        // u runs along the body (repeats), v goes round it: 0.25 is the top, 0.75 the belly.
        var r = new Raster(128, 64);
        var dark = Color.Lerp(skin, Color.Black, 0.35f);
        var light = Color.Lerp(skin, Color.White, 0.35f);
        var belly = Color.Lerp(skin, Color.Hex(0xFFF2C0), 0.6f);
        static float Edge(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);
        r.Map((x, y, _) =>
        {
            float v = (y + 0.5f) / r.Height, u = (x + 0.5f) / r.Width;
            float top = MathF.Cos((v - 0.25f) * 2 * MathF.PI);
            var c = Color.Lerp(skin, belly, Edge(top + 0.3f, 0.08f));
            // Diamonds down the back, one every repeat, with a light heart; edges smoothed over a pixel or so.
            float du = MathF.Abs(u - 0.5f) * 2, dv = MathF.Abs(v - 0.25f) * 4;
            float backOnly = Edge(-0.3f - top, 0.08f);
            if (striped)
            {
                // The local player's snakes: pale bands slanting round the body instead of the diamonds.
                float s = (u + v) % 1f;
                return Color.Lerp(c, Color.Lerp(skin, Color.White, 0.8f), Edge(MathF.Abs(s - 0.5f) - 0.22f, 0.03f));
            }
            c = Color.Lerp(c, dark, 0.85f * backOnly * Edge(du + dv - 0.8f, 0.03f));
            c = Color.Lerp(c, light, 0.9f * backOnly * Edge(du + dv - 0.45f, 0.03f));
            return c;
        });
        return snakeTextures[(skin, striped)] = r.ToTexture("snake_skin_" + snakeTextures.Count);
    }
}
