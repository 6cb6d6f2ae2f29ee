using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Rendering;
using static Raylib_cs.Raylib;
using EMesh = Quelbrod.Engine.Rendering.Mesh;

namespace Quelbrod.Engine.Raylib;

/// <summary>Draw calls and triangles of one frame's 3D scene, how many still items came from the cached layer, and whether it was drawn again.</summary>
public readonly record struct RenderStats(int Draws, int Triangles, int FromLayer = 0, bool LayerRedrawn = false);

/// <summary>Draws the 3D scene seen by the main camera: opaque meshes, then transparent ones far to near.</summary>
/// <remarks>
/// Copies of one mesh with one texture and surface are drawn together, instanced, whatever their tints: a draw
/// call costs far more than its triangles under a software rasteriser. Round meshes are drawn at the detail
/// their size on screen needs. Transparent surfaces keep their far to near order: only copies that follow one
/// another in that order share a draw. Opaque things that hold still are drawn once into a cached layer and put
/// back each frame (see <see cref="StillLayer"/> and <see cref="StillPlan{TItem, TKey}"/>); transparent ones are
/// always drawn, so the blending order stays that of the whole scene.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    readonly record struct BatchKey(EMesh Mesh, uint Texture, bool Unlit, Vector2 Tiling);

    sealed class Batch
    {
        public BatchKey Key;
        /// <summary>Where its instances start in the frame's instance buffer.</summary>
        public int First;
        /// <summary>The largest size across of its copies, in world units.</summary>
        public float Extent;
        public readonly List<Instance> Items = new();
    }

    readonly GpuCache gpu;
    readonly LitShader lit = new();
    readonly TextMeshCache texts;
    readonly ParticleDrawer particles = new();
    readonly InstanceBuffer instances = new();
    readonly Texture2D white;
    readonly record struct Opaque(MeshRenderer Renderer, BatchKey Key, Matrix4x4 World, Vector4 Tint);

    readonly Dictionary<BatchKey, Batch> opaque = new(), still = new(), transparent = new();
    readonly List<Batch> opaqueOrder = new(), stillOrder = new();
    readonly List<Opaque> opaqueItems = new();
    readonly StillLayer layer = new();
    readonly StillPlan<MeshRenderer, BatchKey> plan = new();
    // Transparent steps in drawing order: a batch, or a particle system drawn as billboards.
    readonly List<object> transparentSteps = new();
    readonly List<(float distance, Behaviour item)> sorted = new();
    readonly Stack<Batch> spare = new();
    readonly List<Batch> transparentOrder = new();
    int draws, triangles;

    // The camera as the detail choice sees it.
    Vector3 eye, forward;
    float focalPixels;
    Matrix4x4 toClip, toLayerClip;
    // The layer is drawn upside down: a software rasteriser fills a window's rows from the top, and drawn the same
    // way up the layer then gets the very pixels the window would (edges, rounding); it is turned back when put back.
    static readonly Matrix4x4 flipY = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>Whether still opaque things are drawn once into a cached layer (on by default).</summary>
    public bool CacheStill { get; set; } = true;

    public SceneRenderer(GpuCache gpu, Fonts fonts)
    {
        this.gpu = gpu;
        texts = new TextMeshCache(fonts);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The raylib camera matching an engine camera, with z mirrored.</summary>
    public static Camera3D ToRaylib(Rendering.Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(Conversions.ToGl(pos), Conversions.ToGl(pos + t.Forward), Conversions.ToGl(t.Up),
            cam.FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Clears the window and draws the scene.</summary>
    public void Draw(EngineHost host)
    {
        var cam = Rendering.Camera.Main;
        if (cam == null || cam.Host != host)
        {
            Clear(host);
            return;
        }
        draws = triangles = 0;
        eye = cam.Transform.Position;
        forward = cam.Transform.Forward;
        focalPixels = host.ScreenSize.Y / (2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360));
        var rlCam = ToRaylib(cam);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(rlCam);
        // Raylib's matrices read as System.Numerics ones are the column-vector forms; turned over, they chain
        // after a row-vector world matrix.
        toClip = Matrix4x4.Transpose(Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        toLayerClip = toClip * flipY;
        EndMode3D();
        bool caching = CacheStill && layer.Available;
        if (caching) plan.BeginFrame(ViewOf(host));
        Collect(host, caching);
        bool fromLayer = caching && plan.Use;
        if (caching && plan.Rebuild && !Bake(host, rlCam))
        {
            // No layer here after all: everything is drawn directly from now on.
            Release();
            Collect(host, false);
            fromLayer = false;
        }
        if (fromLayer && layer.RestoreClears) fromLayer = Restore(host);
        else
        {
            Clear(host);
            if (fromLayer) fromLayer = Restore(host);
        }

        BeginMode3D(rlCam);
        lit.Begin(host.Lighting);
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in opaqueOrder) DrawBatch(batch);

        Rlgl.DisableDepthMask();
        foreach (var step in transparentSteps)
        {
            if (step is Batch batch) DrawBatch(batch);
            else if (step is ParticleSystem ps)
            {
                particles.Draw(ps, rlCam);
                draws++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        texts.EndFrame();
        Stats = new RenderStats(draws, triangles, fromLayer ? plan.Members : 0, fromLayer && plan.Rebuild);
        Release();
    }

    /// <summary>Puts the layer back; when that failed, clears and collects the frame again to draw it all directly.</summary>
    bool Restore(EngineHost host)
    {
        if (layer.Restore())
        {
            draws++;
            return true;
        }
        plan.Invalidate();
        Release();
        Collect(host, false);
        Clear(host);
        return false;
    }

    static void Clear(EngineHost host) => ClearBackground(Conversions.ToRl(host.Lighting.Background));

    /// <summary>Draws the still things into the layer; false when the layer cannot be made.</summary>
    bool Bake(EngineHost host, Camera3D rlCam)
    {
        if (!layer.BeginBake(GetRenderWidth(), GetRenderHeight(), Conversions.ToRl(host.Lighting.Background))) return false;
        BeginMode3D(rlCam);
        lit.Begin(host.Lighting);
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in stillOrder) DrawBatch(batch);
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        layer.EndBake();
        return true;
    }

    LayerView ViewOf(EngineHost host)
    {
        var light = host.Lighting;
        return new LayerView(toClip, GetRenderWidth(), GetRenderHeight(), light.Direction, Conversions.ToVector(light.LightColor),
            Conversions.ToVector(light.Ambient), Conversions.ToVector(light.Background));
    }

    void DrawBatch(Batch batch)
    {
        var key = batch.Key;
        Rlgl.EnableShader(lit.Shader.Id);
        lit.SetSurface(key.Unlit, key.Tiling);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(key.Texture);
        instances.Draw(gpu.Get(key.Mesh), batch.First, batch.Items.Count);
        draws++;
        triangles += key.Mesh.TriangleCount * batch.Items.Count;
    }

    void Collect(EngineHost host, bool caching)
    {
        sorted.Clear();
        opaqueItems.Clear();
        foreach (var go in host.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case MeshRenderer { IsActiveAndEnabled: true } mr:
                        if (mr.Material.Color.a <= 0) break;
                        if (mr.Material.Transparent) sorted.Add((Vector3.DistanceSquared(eye, mr.Transform.Position), mr));
                        else AddOpaque(mr, caching);
                        break;
                    case TextMesh { IsActiveAndEnabled: true } tm when tm.text.Length > 0 && tm.color.a > 0:
                        sorted.Add((Vector3.DistanceSquared(eye, tm.Transform.Position), tm));
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true } ps when ps.Particles.Count > 0:
                        sorted.Add((Vector3.DistanceSquared(eye, ps.Transform.Position), ps));
                        break;
                }
            }
        }
        if (caching) plan.Decide();
        foreach (var item in opaqueItems)
        {
            // The layer's own things are only needed on the frame it is drawn again.
            if (caching && plan.InLayer(item.Renderer))
            {
                if (plan.Rebuild) AddMesh(still, stillOrder, item.Key, item.World, item.Tint, toLayerClip);
            }
            else AddMesh(opaque, opaqueOrder, item.Key, item.World, item.Tint, toClip);
        }
        sorted.Sort((a, b) => b.distance.CompareTo(a.distance));
        // Small things first and the wide floors under them last: the depth test then spares the hidden part of
        // each floor its shading, which is most of a frame's cost when pixels are shaded in software.
        opaqueOrder.Sort((a, b) => a.Extent.CompareTo(b.Extent));
        stillOrder.Sort((a, b) => a.Extent.CompareTo(b.Extent));
        foreach (var (_, item) in sorted)
        {
            switch (item)
            {
                case MeshRenderer mr:
                    var (key, world, tint) = LookOf(mr);
                    if (AddMesh(transparent, transparentOrder, key, world, tint, toClip) is { } fresh) transparentSteps.Add(fresh);
                    break;
                case TextMesh tm:
                    if (AddText(tm) is { } text) transparentSteps.Add(text);
                    break;
                case ParticleSystem ps:
                    transparent.Clear();
                    transparentSteps.Add(ps);
                    break;
            }
        }

        // One upload for the frame: every batch's instances laid end to end.
        instances.Clear();
        foreach (var batch in stillOrder) Place(batch);
        foreach (var batch in opaqueOrder) Place(batch);
        foreach (var step in transparentSteps) if (step is Batch b) Place(b);
        instances.Upload();
    }

    void AddOpaque(MeshRenderer mr, bool caching)
    {
        var (key, world, tint) = LookOf(mr);
        opaqueItems.Add(new Opaque(mr, key, world, tint));
        if (caching) plan.Offer(mr, new ItemLook<BatchKey>(key, mr.Material.MainTexture?.Version ?? 0, world, tint));
    }

    /// <summary>The batch a renderer draws in this frame, at the detail its size on screen needs, and its pose and tint.</summary>
    (BatchKey key, Matrix4x4 world, Vector4 tint) LookOf(MeshRenderer mr)
    {
        var mat = mr.Material;
        var world = mr.Transform.LocalToWorld;
        var mesh = mr.Mesh.Details.Count > 0 ? mr.Mesh.ForPixelRadius(PixelRadius(mr.Mesh, world)) : mr.Mesh;
        uint texture = mat.MainTexture != null ? gpu.Get(mat.MainTexture).Id : white.Id;
        return (new BatchKey(mesh, texture, mat.Unlit, mat.Tiling), world, Conversions.ToTint(mat.Color));
    }

    void Place(Batch batch)
    {
        batch.First = instances.Count;
        foreach (var item in batch.Items) instances.Add(item);
    }

    /// <summary>Adds a copy to the batch of its mesh and surface; returns the batch when it is a new one.</summary>
    /// <remarks>The transparent pass keeps at most the batch of the step just before open, so runs stay in order.</remarks>
    Batch? AddMesh(Dictionary<BatchKey, Batch> batches, List<Batch> order, BatchKey key, Matrix4x4 world, Vector4 tint, Matrix4x4 clip)
    {
        bool fresh = !batches.TryGetValue(key, out var batch);
        if (fresh)
        {
            if (batches == transparent) transparent.Clear();
            batch = spare.Count > 0 ? spare.Pop() : new Batch();
            batch.Key = key;
            batches[key] = batch;
            order.Add(batch);
        }
        batch!.Items.Add(Instance.Of(Conversions.ToGlRows(world), clip, tint));
        batch.Extent = MathF.Max(batch.Extent, (key.Mesh.BoundsMax - key.Mesh.BoundsMin).Length() * MaxScale(world));
        return fresh ? batch : null;
    }

    static float MaxScale(Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    Batch? AddText(TextMesh tm)
    {
        var baked = texts.Get(tm);
        if (baked == null) return null;
        float height = tm.characterSize * baked.HeightInLines;
        var world = Matrix4x4.CreateScale(height * baked.Aspect, height, 1) * tm.Transform.LocalToWorld;
        var key = new BatchKey(EMesh.Quad, baked.Texture.Id, true, Vector2.One);
        bool fresh = !transparent.TryGetValue(key, out var batch);
        if (fresh)
        {
            transparent.Clear();
            batch = spare.Count > 0 ? spare.Pop() : new Batch();
            batch.Key = key;
            transparent[key] = batch;
            transparentOrder.Add(batch);
        }
        batch!.Items.Add(Instance.Of(Conversions.ToGlRows(world), toClip, Conversions.ToTint(new Rendering.Color(1, 1, 1, tm.color.a))));
        return fresh ? batch : null;
    }

    /// <summary>The radius on screen, in pixels, of the mesh's round outline.</summary>
    float PixelRadius(EMesh mesh, Matrix4x4 world)
    {
        float depth = Vector3.Dot(world.Translation - eye, forward);
        return mesh.RoundRadiusIn(world) * focalPixels / MathF.Max(depth, 0.01f);
    }

    void Release()
    {
        foreach (var batch in opaqueOrder) Recycle(batch);
        foreach (var batch in stillOrder) Recycle(batch);
        foreach (var batch in transparentOrder) Recycle(batch);
        opaque.Clear();
        still.Clear();
        transparent.Clear();
        opaqueOrder.Clear();
        stillOrder.Clear();
        transparentOrder.Clear();
        transparentSteps.Clear();
    }

    void Recycle(Batch batch)
    {
        batch.Items.Clear();
        batch.Extent = 0;
        spare.Push(batch);
    }

    public void Dispose()
    {
        texts.Dispose();
        layer.Dispose();
        particles.Dispose();
        instances.Dispose();
        lit.Dispose();
    }
}
