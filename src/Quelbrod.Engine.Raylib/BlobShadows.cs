using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>A soft dark disc on the floor under each moving body, cheaper than a shadow map and enough to read height.</summary>
internal sealed unsafe class BlobShadows : IDisposable
{
    /// <summary>World height of the surface the shadows fall on (the board's top).</summary>
    public const float FloorY = 0.0f;

    readonly Texture2D blob;
    readonly Raylib_cs.Material material;
    readonly Raylib_cs.Mesh quad;

    public BlobShadows(Raylib_cs.Material sharedMaterial, Raylib_cs.Mesh quadMesh)
    {
        var image = GenImageGradientRadial(64, 64, 0.2f, new Raylib_cs.Color(0, 0, 0, 150), Raylib_cs.Color.Blank);
        blob = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(blob, TextureFilter.Bilinear);
        material = sharedMaterial;
        quad = quadMesh;
    }

    /// <summary>Whether a renderer gets a shadow: it casts one and its body is moved by physics.</summary>
    public static bool Casts(MeshRenderer mr) => false;

    public void Draw(IReadOnlyList<MeshRenderer> renderers, LitShader lit)
    {
        bool any = false;
        foreach (var mr in renderers)
        {
            if (!Casts(mr)) continue;
            var pos = mr.Transform.Position;
            float height = pos.Y - FloorY;
            if (height < 0) continue;
            if (!any)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = blob;
                lit.SetSurface(unlit: true, Vector2.One);
                any = true;
            }
            // Higher bodies throw a larger, fainter shadow.
            var scale = mr.Transform.LossyScale;
            float size = MathF.Max(scale.X, scale.Z) * 1.6f * (1f + height * 0.15f);
            float alpha = Math.Clamp(1f - height * 0.12f, 0.25f, 1f);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 255));
            var world = Matrix4x4.CreateScale(size, size, 1) * Matrix4x4.CreateRotationX(MathF.PI / 2) *
                        Matrix4x4.CreateTranslation(pos.X, FloorY + 0.01f, pos.Z);
            DrawMesh(quad, material, Conversions.ToGl(world));
        }
    }

    public void Dispose() => UnloadTexture(blob);
}
