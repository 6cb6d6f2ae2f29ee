using System.Numerics;

namespace Quelbrod.Engine.Rendering;

/// <summary>Triangle mesh data in the engine's object space; the backend uploads it once.</summary>
public sealed class Mesh
{
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    /// <summary>Radius of the sphere round the origin that holds every vertex.</summary>
    public float BoundsRadius { get; }

    /// <summary>
    /// Coarser versions of this mesh for when it is small on screen, coarsest first, each with the largest
    /// radius in pixels at which its outline still looks round (off by under half a pixel). Empty: one detail.
    /// </summary>
    public IReadOnlyList<(Mesh mesh, float upToPixels)> Details { get; private set; } = Array.Empty<(Mesh, float)>();

    /// <summary>Radius of the round outline that <see cref="Details"/> approximate, in mesh units.</summary>
    public float RoundRadius { get; private set; }

    /// <summary>The local axes the round outline spans: all three for a ball, x and z for a rod along y.</summary>
    public Vector3 RoundAxes { get; private set; }

    /// <summary>Gives this mesh its coarser versions (see <see cref="Details"/>) and the outline they approximate; returns it.</summary>
    public Mesh WithDetails(IReadOnlyList<(Mesh mesh, float upToPixels)> details, float roundRadius, Vector3 roundAxes)
    {
        Details = details.OrderBy(d => d.upToPixels).ToArray();
        RoundRadius = roundRadius;
        RoundAxes = roundAxes;
        return this;
    }

    /// <summary>
    /// The world radius of the round outline of a copy drawn with <paramref name="world"/>: what decides its detail.
    /// A thin rod is as round as its cross-section, however long it is.
    /// </summary>
    public float RoundRadiusIn(Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length() * RoundAxes.X;
        float sy = new Vector3(world.M21, world.M22, world.M23).Length() * RoundAxes.Y;
        float sz = new Vector3(world.M31, world.M32, world.M33).Length() * RoundAxes.Z;
        return RoundRadius * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>The coarsest version that still looks right at <paramref name="pixelRadius"/> on screen.</summary>
    public Mesh ForPixelRadius(float pixelRadius)
    {
        foreach (var (mesh, upTo) in Details)
            if (pixelRadius <= upTo) return mesh;
        return this;
    }

    public int TriangleCount => Indices.Length / 3;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length) throw new ArgumentException("Vertex arrays differ in length.");
        Name = name; Vertices = vertices; Normals = normals; UV = uv; Indices = indices;
        BoundsMin = new Vector3(float.MaxValue); BoundsMax = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            BoundsMin = Vector3.Min(BoundsMin, v); BoundsMax = Vector3.Max(BoundsMax, v);
            BoundsRadius = MathF.Max(BoundsRadius, v.Length());
        }
    }

    static Mesh? cube, atlasCube, sphere, cylinder, quad;

    /// <summary>Unit cube centred on the origin; every face maps the whole texture.</summary>
    public static Mesh Cube => cube ??= MeshBuilder.Box("cube", atlas: false);
    /// <summary>Unit cube whose faces map the six columns of a 6:1 texture strip, in the order +X, -X, +Y, -Y, +Z, -Z.</summary>
    public static Mesh AtlasCube => atlasCube ??= MeshBuilder.Box("atlas_cube", atlas: true);
    /// <summary>Sphere of diameter 1, with coarser versions for small sizes on screen.</summary>
    public static Mesh Sphere => sphere ??= MeshBuilder.Sphere("sphere", 16, 24)
        .WithDetails(MeshBuilder.RoundDetails(24, slices => MeshBuilder.Sphere("sphere" + slices, Math.Max(4, slices * 2 / 3), slices)), 0.5f, Vector3.One);
    /// <summary>Cylinder of diameter 1 and height 1 along y, with coarser versions for small sizes on screen.</summary>
    public static Mesh Cylinder => cylinder ??= MeshBuilder.Cylinder("cylinder", 24)
        .WithDetails(MeshBuilder.RoundDetails(24, slices => MeshBuilder.Cylinder("cylinder" + slices, slices)), 0.5f, new Vector3(1, 0, 1));
    /// <summary>Unit quad in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad => quad ??= MeshBuilder.Quad("quad");
}

/// <summary>Builders of the primitive meshes.</summary>
public static class MeshBuilder
{
    static readonly int[] detailSlices = { 6, 10, 16 };

    /// <summary>The largest radius in pixels at which a circle of <paramref name="slices"/> straight sides stays within half a pixel of round.</summary>
    public static float RoundUpToPixels(int slices) => 0.5f / (1 - MathF.Cos(MathF.PI / slices));

    /// <summary>Coarser versions of a round mesh of <paramref name="slices"/> sides round its axis, built by <paramref name="build"/>.</summary>
    public static (Mesh mesh, float upToPixels)[] RoundDetails(int slices, Func<int, Mesh> build) =>
        detailSlices.Where(s => s < slices).Select(s => (build(s), RoundUpToPixels(s))).ToArray();

    static readonly (Vector3 n, Vector3 u, Vector3 v)[] faces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    public static Mesh Box(string name, bool atlas)
    {
        var vs = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var ix = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            int b = vs.Count;
            Vector3 c = n * 0.5f;
            vs.Add(c - u * 0.5f - v * 0.5f); vs.Add(c + u * 0.5f - v * 0.5f); vs.Add(c + u * 0.5f + v * 0.5f); vs.Add(c - u * 0.5f + v * 0.5f);
            for (int k = 0; k < 4; k++) ns.Add(n);
            float u0 = atlas ? f / 6f : 0, u1 = atlas ? (f + 1) / 6f : 1;
            uvs.Add(new(u0, 1)); uvs.Add(new(u1, 1)); uvs.Add(new(u1, 0)); uvs.Add(new(u0, 0));
            // Wound clockwise seen from outside, the engine's front face.
            ix.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return new Mesh(name, vs.ToArray(), ns.ToArray(), uvs.ToArray(), ix.ToArray());
    }

    public static Mesh Sphere(string name, int rings, int slices)
    {
        var vs = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var ix = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                vs.Add(n * 0.5f); ns.Add(n); uvs.Add(new((float)s / slices, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                ix.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh(name, vs.ToArray(), ns.ToArray(), uvs.ToArray(), ix.ToArray());
    }

    public static Mesh Cylinder(string name, int slices)
    {
        var vs = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var ix = new List<int>();
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            vs.Add(n * 0.5f + new Vector3(0, -0.5f, 0)); ns.Add(n); uvs.Add(new((float)s / slices, 1));
            vs.Add(n * 0.5f + new Vector3(0, 0.5f, 0)); ns.Add(n); uvs.Add(new((float)s / slices, 0));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2;
            ix.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });
        }
        foreach (var y in new[] { 0.5f, -0.5f })
        {
            int center = vs.Count;
            var n = new Vector3(0, MathF.Sign(y), 0);
            vs.Add(new(0, y, 0)); ns.Add(n); uvs.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                vs.Add(new(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); ns.Add(n);
                uvs.Add(new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int s = 0; s < slices; s++)
                if (y > 0) ix.AddRange(new[] { center, center + s + 2, center + s + 1 });
                else ix.AddRange(new[] { center, center + s + 1, center + s + 2 });
        }
        return new Mesh(name, vs.ToArray(), ns.ToArray(), uvs.ToArray(), ix.ToArray());
    }

    public static Mesh Quad(string name) => new(name,
        new Vector3[] { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) },
        new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) },
        new[] { 0, 2, 1, 0, 3, 2 });
}
