using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Rendering;
using static Raylib_cs.Raylib;
using EMesh = Quelbrod.Engine.Rendering.Mesh;

namespace Quelbrod.Engine.Raylib;

/// <summary>Draw calls and triangles of one frame's 3D scene.</summary>
public readonly record struct RenderStats(int Draws, int Triangles);

/// <summary>Draws the 3D scene seen by the main camera: opaque meshes, then transparent ones far to near.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuCache gpu;
    readonly LitShader lit = new();
    readonly TextMeshCache texts;
    readonly ParticleDrawer particles = new();
    readonly BlobShadows shadows;
    readonly Raylib_cs.Material material;
    readonly Texture2D white;
    readonly List<MeshRenderer> opaque = new();
    readonly List<(float distance, Behaviour item)> transparent = new();
    int draws, triangles;

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats { get; private set; }

    public SceneRenderer(GpuCache gpu, Fonts fonts)
    {
        this.gpu = gpu;
        texts = new TextMeshCache(fonts);
        material = LoadMaterialDefault();
        material.Shader = lit.Shader;
        shadows = new BlobShadows(material, gpu.Get(EMesh.Quad));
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

    public void Draw(EngineHost host)
    {
        var cam = Rendering.Camera.Main;
        if (cam == null || cam.Host != host) return;
        draws = triangles = 0;
        Collect(host, cam.Transform.Position);
        var rlCam = ToRaylib(cam);
        lit.SetLight(host.Lighting);

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(rlCam);
        Rlgl.DisableBackfaceCulling();
        foreach (var mr in opaque) DrawMesh(mr.Mesh, mr.Material, mr.Material.Color, mr.Transform.LocalToWorld);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        shadows.Draw(opaque, lit);
        foreach (var (_, item) in transparent)
        {
            switch (item)
            {
                case MeshRenderer mr:
                    DrawMesh(mr.Mesh, mr.Material, mr.Material.Color, mr.Transform.LocalToWorld);
                    break;
                case TextMesh tm:
                    DrawTextMesh(tm);
                    break;
                case ParticleSystem ps:
                    particles.Draw(ps, rlCam);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        texts.EndFrame();
        Stats = new RenderStats(draws, triangles);
    }

    void Collect(EngineHost host, Vector3 eye)
    {
        opaque.Clear();
        transparent.Clear();
        foreach (var go in host.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case MeshRenderer { IsActiveAndEnabled: true } mr:
                        if (mr.Material.Transparent) transparent.Add((Vector3.DistanceSquared(eye, mr.Transform.Position), mr));
                        else opaque.Add(mr);
                        break;
                    case TextMesh { IsActiveAndEnabled: true } tm when tm.text.Length > 0:
                        transparent.Add((Vector3.DistanceSquared(eye, tm.Transform.Position), tm));
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true } ps when ps.Particles.Count > 0:
                        transparent.Add((Vector3.DistanceSquared(eye, ps.Transform.Position), ps));
                        break;
                }
            }
        }
        transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
    }

    void DrawMesh(EMesh mesh, Rendering.Material mat, Rendering.Color tint, Matrix4x4 world)
    {
        if (tint.a <= 0) return;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture != null ? gpu.Get(mat.MainTexture) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversions.ToRl(tint);
        lit.SetSurface(mat.Unlit, mat.Tiling);
        Raylib_cs.Raylib.DrawMesh(gpu.Get(mesh), material, Conversions.ToGl(world));
        draws++;
        triangles += mesh.Indices.Length / 3;
    }

    void DrawTextMesh(TextMesh tm)
    {
        var baked = texts.Get(tm);
        if (baked == null) return;
        float height = tm.characterSize * baked.HeightInLines;
        var size = new Vector3(height * baked.Aspect, height, 1);
        var world = Matrix4x4.CreateScale(size) * tm.Transform.LocalToWorld;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = baked.Texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversions.ToRl(new Rendering.Color(1, 1, 1, tm.color.a));
        lit.SetSurface(unlit: true, Vector2.One);
        Raylib_cs.Raylib.DrawMesh(gpu.Get(EMesh.Quad), material, Conversions.ToGl(world));
        draws++;
        triangles += 2;
    }

    public void Dispose()
    {
        texts.Dispose();
        particles.Dispose();
        shadows.Dispose();
        lit.Dispose();
        // The default material's texture is raylib's own; only the maps array is ours.
        MemFree(material.Maps);
    }
}
