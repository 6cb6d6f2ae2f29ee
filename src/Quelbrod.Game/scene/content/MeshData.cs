/*
 * Gathers vertices and triangle indices in growing lists until Build copies them into a mesh.
 * Corners are not merged, so neighbouring faces can keep their own normals.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>Collects flat-listed triangles and quads for a custom mesh.</summary>
internal sealed class MeshData
{
    readonly List<Vector3> vertices = new(), normals = new();
    readonly List<Vector2> uv = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>
    /// The three lists grow together, so the returned index fits them all.
    /// </summary>
    public int Add(Vector3 p, Vector3 n, Vector2 t = default)
    {
        vertices.Add(p); normals.Add(n); uv.Add(t);
        return vertices.Count - 1;
    }

    public void Index(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    public void Tri(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc) =>
        Index(Add(a, na), Add(b, nb), Add(c, nc));

    /// <summary>A quad a-b-c-d going round its outline, with one normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int i = Add(a, n, new(0, 1)), j = Add(b, n, new(1, 1)), k = Add(c, n, new(1, 0)), l = Add(d, n, new(0, 0));
        // Both triangles run against the outline order, a-c-b and a-d-c, whereas Tri keeps the
        // order it is given.
        Index(i, k, j); Index(i, l, k);
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), uv.ToArray(), indices.ToArray());
}
