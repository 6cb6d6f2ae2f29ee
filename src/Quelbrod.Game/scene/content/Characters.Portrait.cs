namespace Quelbrod.Game.Scene.Content;

// Store pictures of the figures, drawn from the figures' own meshes by a small software rasteriser,
// so a portrait always matches the model in the game.
internal static partial class Characters
{
    public const int PortraitSize = 128;

    static readonly Dictionary<string, Texture> portraits = new();

    /// <summary>
    /// A 128 x 128 picture of the figure seen from the front, a little from above and to the side, on a
    /// rounded card in the figure's colours (transparent corners). Made once per id; needs a live engine host.
    /// </summary>
    public static Texture Portrait(string id)
    {
        if (portraits.TryGetValue(id, out var t)) return t;
        var figure = Build(id);
        figure.SetActive(false);
        try
        {
            return portraits[id] = Paint(figure, id);
        }
        finally
        {
            Engine.Object.Destroy(figure);
        }
    }

    static Texture Paint(GameObject figure, string id)
    {
        const int ss = 2, n = PortraitSize * ss;
        var parts = figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        var view = Matrix4x4.CreateRotationY(MathX.Rad(22)) * Matrix4x4.CreateRotationX(MathX.Rad(14));

        // Every part's triangles in view space: x right, y up, z towards the viewer.
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color col, bool unlit)>();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var mr in parts)
        {
            var m = mr.Transform.LocalToWorld * view;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var mesh = mr.Mesh;
            var vs = mesh.Vertices.Select(v => Flip(Vector3.Transform(v, m))).ToArray();
            var ns = mesh.Normals.Select(v => Flip(Vector3.Normalize(Vector3.TransformNormal(v, nm)))).ToArray();
            foreach (var v in vs) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                tris.Add((vs[a], vs[b], vs[c], ns[a], ns[b], ns[c], mr.Material.Color, mr.Material.Unlit));
            }
        }
        var body = parts.FirstOrDefault(p => p.GameObject.Name is "body" or "head" or "robe" or "sheet")?.Material.Color ?? Color.White;

        // Fit the figure into the card with a margin; keep its proportions.
        var size = max - min;
        float scale = n * 0.8f / MathF.Max(size.X, size.Y);
        var centre = new Vector2((min.X + max.X) / 2, (min.Y + max.Y) / 2);
        Vector3 ToScreen(Vector3 p) => new(n / 2f + (p.X - centre.X) * scale, n * 0.53f - (p.Y - centre.Y) * scale, p.Z);

        var colour = new Color[n * n];
        var depth = new float[n * n];
        Array.Fill(depth, float.NegativeInfinity);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.8f));
        foreach (var (a0, b0, c0, na, nb, nc, col, unlit) in tris)
        {
            Vector3 a = ToScreen(a0), b = ToScreen(b0), c = ToScreen(c0);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                    float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                    int i = y * n + x;
                    if (z <= depth[i]) continue;
                    depth[i] = z;
                    if (unlit) { colour[i] = col; continue; }
                    var nrm = Vector3.Normalize(na * w0 + nb * w1 + nc * w2);
                    if (nrm.Z < 0) nrm = -nrm; // inside faces of open shapes still read as lit
                    float diffuse = MathF.Max(0, Vector3.Dot(nrm, light));
                    float rim = MathF.Pow(1 - MathF.Abs(nrm.Z), 3) * 0.25f;
                    float k = 0.45f + 0.65f * diffuse;
                    colour[i] = new Color(MathF.Min(1, col.r * k + rim), MathF.Min(1, col.g * k + rim), MathF.Min(1, col.b * k + rim));
                }
        }

        // The card: a soft radial glow in a light tint of the figure's main colour, with a darker rim.
        var back = Color.Lerp(body, Color.Hex(0xFFFFFF), 0.55f);
        var edge = Color.Lerp(body, Color.Hex(0x2A2440), 0.45f);
        var card = new Raster(PortraitSize, PortraitSize);
        float half = PortraitSize / 2f;
        card.RoundRect(0, 0, PortraitSize, PortraitSize, 22, edge);
        card.RoundRect(4, 4, PortraitSize - 4, PortraitSize - 4, 19, p =>
            Color.Lerp(Color.Lerp(back, Color.White, 0.35f), back, Vector2.Distance(p, new(half, half * 0.85f)) / (half * 1.1f)));
        card.Fill(new(16, 100, 112, 118), p => Sdf.Ellipse(p, new(half, 110), 34, 6), Color.Black.WithAlpha(0.18f));
        var figureLayer = new Raster(PortraitSize, PortraitSize);
        figureLayer.Map((x, y, _) =>
        {
            float r = 0, g = 0, bl = 0, cover = 0;
            for (int dy = 0; dy < ss; dy++)
                for (int dx = 0; dx < ss; dx++)
                {
                    int i = (y * ss + dy) * n + x * ss + dx;
                    if (float.IsNegativeInfinity(depth[i])) continue;
                    r += colour[i].r; g += colour[i].g; bl += colour[i].b; cover++;
                }
            return cover == 0 ? Color.Clear : new Color(r / cover, g / cover, bl / cover, cover / (ss * ss));
        });
        card.Map((x, y, c) =>
        {
            var f = figureLayer.Get(x, y);
            if (f.a <= 0 || c.a <= 0) return c;
            return new Color(c.r + (f.r - c.r) * f.a, c.g + (f.g - c.g) * f.a, c.b + (f.b - c.b) * f.a, c.a);
        });
        return card.ToTexture(id + "_portrait");
    }

    // The figure faces +z; seen from the front the viewer looks along -z, so x flips to keep the figure's right on screen left.
    static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);
}
