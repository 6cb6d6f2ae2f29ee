namespace Quelbrod.Game.Scene.Content;

/// <summary>The extra meshes our content needs beyond the engine's primitives, made once and shared.</summary>
/// <remarks>Triangles follow the engine cube's order; the window draws both sides, so outward normals are what matter.</remarks>
internal static class Shapes
{
    static Mesh? cone, tile, floor, torus;

    /// <summary>Cone of base diameter 1 at y = -0.5 with its tip at y = 0.5, like the engine's cylinder.</summary>
    public static Mesh Cone => cone ??= BuildCone(24);

    /// <summary>Flat rounded tile 1 x 1 across, from y = 0 to y = 1 (scale y for the thickness), bevelled top.</summary>
    public static Mesh Tile => tile ??= BuildTile(0.18f, 0.12f, 6);

    /// <summary>Ring around y of outer diameter 1, tube diameter 0.2.</summary>
    public static Mesh Torus => torus ??= BuildTorus(0.4f, 0.1f, 24, 10);

    /// <summary>The board's top: a 9 x 15 quad on y = 0 whose texture reads in world terms, see <see cref="BoardThemes"/>.</summary>
    public static Mesh Floor => floor ??= BuildFloor();

    static Mesh BuildCone(int slices)
    {
        var b = new MeshData();
        float slope = 0.5f; // radius over height
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2 * MathF.PI * s / slices, t1 = 2 * MathF.PI * (s + 1) / slices, tm = (t0 + t1) / 2;
            var p0 = new Vector3(MathF.Cos(t0) * 0.5f, -0.5f, MathF.Sin(t0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(t1) * 0.5f, -0.5f, MathF.Sin(t1) * 0.5f);
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), slope, MathF.Sin(t)));
            b.Tri(p0, N(t0), new Vector3(0, 0.5f, 0), N(tm), p1, N(t1));
            b.Tri(p0, -Vector3.UnitY, p1, -Vector3.UnitY, new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        }
        return b.Build("cone");
    }

    static Mesh BuildTile(float corner, float bevel, int arc)
    {
        // Outline of a rounded square, then a ring at the bottom, at the top edge and an inset top.
        var outline = new List<Vector2>();
        for (int c = 0; c < 4; c++)
        {
            var centre = new Vector2(c is 0 or 3 ? 0.5f - corner : -0.5f + corner, c < 2 ? 0.5f - corner : -0.5f + corner);
            for (int i = 0; i <= arc; i++)
            {
                float a = MathF.PI / 2 * (c + (float)i / arc);
                outline.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        }
        var b = new MeshData();
        int n = outline.Count;
        float shrink = (0.5f - bevel) / 0.5f;
        for (int i = 0; i < n; i++)
        {
            var a2 = outline[i]; var c2 = outline[(i + 1) % n];
            var side = Vector3.Normalize(new Vector3(a2.X + c2.X, 0, a2.Y + c2.Y));
            Vector3 Lo(Vector2 q) => new(q.X, 0, q.Y);
            Vector3 Mid(Vector2 q) => new(q.X, 0.6f, q.Y);
            Vector3 Top(Vector2 q) => new(q.X * shrink, 1f, q.Y * shrink);
            b.Quad(Lo(a2), Lo(c2), Mid(c2), Mid(a2), side);
            var slant = Vector3.Normalize(side + Vector3.UnitY * 1.2f);
            b.Quad(Mid(a2), Mid(c2), Top(c2), Top(a2), slant);
            // The top takes its texture flat from above, the whole texture over the whole tile.
            static Vector2 Flat(Vector3 q) => new(q.X + 0.5f, 0.5f - q.Z);
            b.Index(b.Add(Vector3.UnitY, Vector3.UnitY, Flat(Vector3.UnitY)), b.Add(Top(a2), Vector3.UnitY, Flat(Top(a2))), b.Add(Top(c2), Vector3.UnitY, Flat(Top(c2))));
        }
        return b.Build("tile");
    }

    static Mesh BuildTorus(float major, float minor, int around, int tube)
    {
        var b = new MeshData();
        Vector3 P(int i, int j, out Vector3 n)
        {
            float u = 2 * MathF.PI * i / around, v = 2 * MathF.PI * j / tube;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
            return dir * major + n * minor;
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                var a = P(i, j, out var na); var c = P(i + 1, j, out var nc);
                var d = P(i + 1, j + 1, out var nd); var e = P(i, j + 1, out var ne);
                b.Tri(a, na, d, nd, c, nc);
                b.Tri(a, na, e, ne, d, nd);
            }
        return b.Build("torus");
    }

    static Mesh BuildFloor()
    {
        var v = new Vector3[] { new(-4.5f, 0, 7.5f), new(4.5f, 0, 7.5f), new(4.5f, 0, -7.5f), new(-4.5f, 0, -7.5f) };
        var uv = v.Select(BoardThemes.FloorUV).ToArray();
        return new Mesh("board_floor", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), uv, new[] { 0, 2, 1, 0, 3, 2 });
    }
}
