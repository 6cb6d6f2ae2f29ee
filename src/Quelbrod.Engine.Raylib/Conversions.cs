using System.Numerics;
using Raylib_cs;
using EColor = Quelbrod.Engine.Rendering.Color;

namespace Quelbrod.Engine.Raylib;

/// <summary>The one place where engine space meets raylib's.</summary>
/// <remarks>
/// The engine is left-handed (y up, z forward); OpenGL is right-handed, so positions and directions cross over
/// with z mirrored. Raylib-cs reads a <see cref="Matrix4x4"/> in column-vector order, the transpose of
/// System.Numerics' row-vector matrices. Engine screens have their origin bottom-left, raylib's top-left.
/// </remarks>
internal static class Conversions
{
    static readonly Matrix4x4 mirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The raylib model matrix of an engine world matrix (mirrors the winding: draw without culling).</summary>
    public static Matrix4x4 ToGl(Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * mirrorZ);

    /// <summary>An engine world matrix moved into OpenGL space, still in System.Numerics' row-vector order.</summary>
    public static Matrix4x4 ToGlRows(Matrix4x4 engineWorld) => engineWorld * mirrorZ;

    /// <summary>A tint as the shaders get it, rounded to 8 bits a channel like raylib's own colours.</summary>
    public static Vector4 ToTint(EColor c) => new(To8(c.r) / 255f, To8(c.g) / 255f, To8(c.b) / 255f, To8(c.a) / 255f);

    public static Raylib_cs.Color ToRl(EColor c) =>
        new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    public static Raylib_cs.Color ToRl(EColor c, float alphaScale) =>
        new(To8(c.r), To8(c.g), To8(c.b), To8(c.a * alphaScale));

    public static Vector4 ToVector(EColor c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A rectangle in canvas units (origin bottom-left) to window pixels (origin top-left).</summary>
    public static Rectangle ToScreen(UI.Rect r, float scale, float screenHeight) =>
        new(r.x * scale, screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);

    /// <summary>A window pixel (origin top-left) to an engine screen point (origin bottom-left).</summary>
    public static Vector2 ToEngineScreen(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
