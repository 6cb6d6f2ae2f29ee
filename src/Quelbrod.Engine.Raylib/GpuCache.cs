using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Quelbrod.Engine.Rendering.Mesh;
using ETexture = Quelbrod.Engine.Rendering.Texture;

namespace Quelbrod.Engine.Raylib;

/// <summary>GPU copies of engine meshes and textures, made on first use and kept while the engine object lives.</summary>
/// <remarks>A mesh keeps no CPU-side copy in raylib once uploaded: it is drawn from its vertex array object only.</remarks>
/// <remarks>
/// Keyed weakly by the engine object, so a mesh or texture the game drops does not pin its GPU copy's key; the
/// copies of dropped ones are freed by <see cref="ReleaseDropped"/>. A software rasteriser keeps its textures in
/// main memory, so an ad's picture or a profile photo shown once would otherwise stay for the window's life.
/// </remarks>
internal sealed class GpuCache : IDisposable
{
    sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
    }

    readonly ConditionalWeakTable<EMesh, StrongBox<Mesh>> meshes = new();
    readonly ConditionalWeakTable<ETexture, TextureEntry> textures = new();
    readonly List<(WeakReference<EMesh> owner, Mesh mesh)> allMeshes = new();
    readonly List<(WeakReference<ETexture> owner, TextureEntry entry)> allTextures = new();

    public int TextureCount => allTextures.Count;

    public Mesh Get(EMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var box)) return box.Value;
        var uploaded = Upload(mesh);
        meshes.Add(mesh, new StrongBox<Mesh>(uploaded));
        allMeshes.Add((new WeakReference<EMesh>(mesh), uploaded));
        return uploaded;
    }

    public Texture2D Get(ETexture texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry { Texture = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
            textures.Add(texture, entry);
            allTextures.Add((new WeakReference<ETexture>(texture), entry));
            return entry.Texture;
        }
        if (entry.Version != texture.Version)
        {
            UpdateTexture(entry.Texture, texture.Pixels);
            if (entry.Smooth) GenTextureMipmaps(ref entry.Texture);
            entry.Version = texture.Version;
        }
        return entry.Texture;
    }

    static unsafe Mesh Upload(EMesh source)
    {
        if (source.Vertices.Length > ushort.MaxValue)
            throw new InvalidOperationException($"Mesh '{source.Name}' has {source.Vertices.Length} vertices; raylib meshes take at most 65535.");
        var mesh = new Mesh(source.Vertices.Length, source.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var n = mesh.NormalsAs<System.Numerics.Vector3>();
        var t = mesh.TexCoordsAs<System.Numerics.Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < source.Vertices.Length; i++)
        {
            v[i] = source.Vertices[i];
            n[i] = source.Normals[i];
            t[i] = source.UV[i];
        }
        for (int i = 0; i < source.Indices.Length; i++) ix[i] = (ushort)source.Indices[i];
        UploadMesh(ref mesh, false);
        // The scene draws from the buffers alone; raylib's own copy of the arrays would only take memory.
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
        MemFree(mesh.Indices); mesh.Indices = null;
        return mesh;
    }

    static unsafe Texture2D Upload(ETexture source)
    {
        Texture2D tex;
        int levels = 1;
        // Smooth textures go up with their mipmaps made here: cheaper than the driver's own the first times.
        byte* mips = source.Smooth ? MipChain.BuildNative(source.Pixels, source.Width, source.Height, 4, out levels) : null;
        fixed (byte* p = source.Pixels)
        {
            var image = new Image
            {
                Data = mips != null ? mips : p,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(image);
        }
        if (mips != null) System.Runtime.InteropServices.NativeMemory.Free(mips);
        SetTextureFilter(tex, source.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>Frees the GPU copies of meshes and textures the game no longer holds. Call between frames: what
    /// a frame draws is held by the scene while it draws.</summary>
    public int ReleaseDropped()
    {
        int released = allTextures.RemoveAll(t =>
        {
            if (t.owner.TryGetTarget(out _)) return false;
            UnloadTexture(t.entry.Texture);
            return true;
        });
        released += allMeshes.RemoveAll(m =>
        {
            if (m.owner.TryGetTarget(out _)) return false;
            UnloadMesh(m.mesh);
            return true;
        });
        return released;
    }

    public void Dispose()
    {
        foreach (var (_, mesh) in allMeshes) UnloadMesh(mesh);
        foreach (var (_, entry) in allTextures) UnloadTexture(entry.Texture);
        allMeshes.Clear();
        allTextures.Clear();
    }
}
