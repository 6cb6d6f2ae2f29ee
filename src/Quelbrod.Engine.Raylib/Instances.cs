using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quelbrod.Engine.Raylib;

/// <summary>One copy of a mesh as the lit shader reads it: model-view-projection matrix, the three columns of its normal matrix, tint.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Instance
{
    public Matrix4x4 Mvp;
    public Vector4 Normal0, Normal1, Normal2;
    public Vector4 Tint;

    public const int Size = 128;

    /// <param name="glWorld">The world matrix in OpenGL space, row-vector order (what System.Numerics builds).</param>
    /// <param name="toClip">View then projection, in the same order.</param>
    public static Instance Of(Matrix4x4 glWorld, Matrix4x4 toClip, Vector4 tint)
    {
        // Normals go through the inverse transpose; a squashed-flat copy (scale 0) has none and draws nothing.
        if (!Matrix4x4.Invert(glWorld, out var inv)) inv = Matrix4x4.Identity;
        return new Instance
        {
            // Stored by rows, read by the shader as columns: the shader gets the column-vector form it multiplies by.
            Mvp = glWorld * toClip,
            Normal0 = new(inv.M11, inv.M21, inv.M31, 0),
            Normal1 = new(inv.M12, inv.M22, inv.M32, 0),
            Normal2 = new(inv.M13, inv.M23, inv.M33, 0),
            Tint = tint,
        };
    }
}

/// <summary>
/// The frame's instance data in one vertex buffer, uploaded once per frame; each draw points the mesh's
/// per-instance attributes at its own stretch of it.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    const int GlFloat = 0x1406;
    Instance[] data = new Instance[256];
    int count;
    uint vbo;
    int capacity;

    public int Count => count;

    public void Clear() => count = 0;

    /// <summary>Appends one instance and returns its index in the buffer.</summary>
    public int Add(in Instance instance)
    {
        if (count == data.Length) Array.Resize(ref data, data.Length * 2);
        data[count] = instance;
        return count++;
    }

    public void Upload()
    {
        if (count == 0) return;
        fixed (Instance* p = data)
        {
            if (count > capacity || vbo == 0)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacity = data.Length;
                vbo = Rlgl.LoadVertexBuffer(p, capacity * Instance.Size, true);
            }
            else Rlgl.UpdateVertexBuffer(vbo, p, count * Instance.Size, 0);
        }
    }

    /// <summary>Draws <paramref name="instances"/> copies of <paramref name="mesh"/> from <paramref name="first"/> on, with the shader already current.</summary>
    public void Draw(in Mesh mesh, int first, int instances)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(vbo);
        int b = first * Instance.Size;
        for (int i = 0; i < 4; i++) Attribute(LitShader.ModelLocation + i, 4, b + i * 16);
        for (int i = 0; i < 3; i++) Attribute(LitShader.NormalLocation + i, 3, b + 64 + i * 16);
        Attribute(LitShader.TintLocation, 4, b + 112);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static void Attribute(int location, int components, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, Instance.Size, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}
