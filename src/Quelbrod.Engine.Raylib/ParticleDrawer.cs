using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>Particles as soft camera-facing discs that fade out over their life.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    readonly Texture2D disc;

    public ParticleDrawer()
    {
        // Fade to transparent white, not black: blending a black rim would ring every particle with a dark halo.
        var image = GenImageGradientRadial(64, 64, 0.45f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        disc = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(disc, TextureFilter.Bilinear);
    }

    public void Draw(ParticleSystem ps, Camera3D camera)
    {
        var toWorld = ps.worldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
        foreach (var p in ps.Particles)
        {
            float fade = 1f - p.Age / MathF.Max(p.Life, 1e-4f);
            if (fade <= 0) continue;
            var pos = Vector3.Transform(p.Position, toWorld);
            DrawBillboard(camera, disc, Conversions.ToGl(pos), p.Size, Conversions.ToRl(p.Color, fade));
        }
        // Billboards are batched: flush now, while depth writes are still off and in far-to-near order.
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose() => UnloadTexture(disc);
}
