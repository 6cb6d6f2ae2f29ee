namespace Quelbrod.Game.Scene.Content;

/// <summary>Assembles a figure from primitive parts under one root; materials are shared per colour within a figure.</summary>
internal sealed class FigureKit
{
    readonly Dictionary<(Color, bool), Material> materials = new();

    public GameObject Root { get; }

    public FigureKit(string name) => Root = new GameObject(name);

    public Material Mat(Color c, bool unlit = false)
    {
        if (!materials.TryGetValue((c, unlit), out var m))
            materials[(c, unlit)] = m = new Material($"{Root.Name}_{materials.Count}") { Color = c, Unlit = unlit };
        return m;
    }

    /// <summary>One mesh part; position and scale in the parent's space, rotation as Euler degrees.</summary>
    public GameObject Part(string name, Mesh mesh, Vector3 pos, Vector3 scale, Color c, Vector3 euler = default, GameObject? parent = null, bool unlit = false)
    {
        var go = new GameObject(name, parent ?? Root);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (euler != default) go.Transform.LocalEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Mat(c, unlit);
        return go;
    }

    public GameObject Ball(string name, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) =>
        Part(name, Mesh.Sphere, pos, size, c, euler);

    public GameObject Ball(string name, Vector3 pos, float d, Color c) => Part(name, Mesh.Sphere, pos, new(d), c);

    /// <summary>A point on the surface of an ellipsoid: yaw turns from +z towards +x, pitch lifts towards +y (degrees).</summary>
    public static Vector3 OnSurface(Vector3 centre, Vector3 size, float yaw, float pitch)
    {
        float y = MathX.Rad(yaw), p = MathX.Rad(pitch);
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        return centre + dir * size * 0.5f;
    }

    /// <summary>Two glossy eyes on a head, each with a small highlight so it reads as alive.</summary>
    public void Eyes(Vector3 head, Vector3 headSize, float yaw, float pitch, float d, Color iris, bool unlit = false)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var p = OnSurface(head, headSize, yaw * side, pitch);
            var eye = Part(side < 0 ? "eye_l" : "eye_r", Mesh.Sphere, p, new(d, d * 1.25f, d * 0.7f), iris, new(0, yaw * side, 0), unlit: unlit);
            if (!unlit) Part("shine", Mesh.Sphere, new(0.2f, 0.22f, 0.36f), new(0.36f), Color.White, parent: eye, unlit: true);
        }
    }
}
