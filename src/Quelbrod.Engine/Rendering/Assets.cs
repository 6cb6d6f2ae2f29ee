using System.Numerics;

namespace Quelbrod.Engine.Rendering;

/// <summary>An RGBA8 image in memory; the backend uploads it and re-uploads when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, first row at the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathX.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    internal byte R8 => To8(r);
    internal byte G8 => To8(g);
    internal byte B8 => To8(b);
    internal byte A8 => To8(a);
    static byte To8(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
    public Vector4 ToVector4() => new(r, g, b, a);
}

/// <summary>Colour, texture and blending of a surface. Materials can be shared; the theme swaps textures on shared ones.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Alpha-blended, drawn after the opaque surfaces without writing depth.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores the light (text, effects, sky).</summary>
    public bool Unlit { get; set; }
    /// <summary>Texture repeats per world unit when tiling a large surface.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    public Material(string name = "Material") => Name = name;
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>The scene's one directional light and its ambient term.</summary>
public sealed class Lighting
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color Background { get; set; } = new(0.12f, 0.14f, 0.2f);
}
