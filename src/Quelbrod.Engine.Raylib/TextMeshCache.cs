using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>3D texts rendered once into textures, kept while they are drawn.</summary>
/// <remarks>
/// The colour is baked in at full alpha and the alpha applied as a tint when drawn, so a text fading out does not
/// make a texture per frame. The textures stay until more than <see cref="Capacity"/> are held, then the least
/// recently drawn go: the same few texts come back all match long, and a texture made and dropped again and
/// again leaves memory behind in the software rasteriser each time.
/// </remarks>
internal sealed class TextMeshCache : IDisposable
{
    public const int Capacity = 48;

    internal sealed class Baked
    {
        public Texture2D Texture;
        public float Aspect;
        /// <summary>The texture's height in lines of text (outline margin included).</summary>
        public float HeightInLines;
        public int LastUsed;
    }

    readonly record struct Key(string Text, bool Bold, Rendering.Color Color, Rendering.Color Outline);

    readonly Fonts fonts;
    readonly Dictionary<Key, Baked> baked = new();
    int frame;

    public TextMeshCache(Fonts fonts) => this.fonts = fonts;

    public int Count => baked.Count;

    public Baked? Get(TextMesh tm)
    {
        var key = new Key(tm.text, tm.bold, tm.color.WithAlpha(1), tm.outline);
        if (!baked.TryGetValue(key, out var entry))
        {
            entry = Bake(key);
            if (entry == null) return null;
            baked[key] = entry;
        }
        entry.LastUsed = frame;
        return entry;
    }

    Baked? Bake(Key key)
    {
        var font = fonts.For(key.Bold);
        int size = Fonts.BaseSize;
        float spacing = size * fonts.SpacingPerSize;
        var lines = key.Text.Split('\n');
        int pad = key.Outline.a > 0 ? size / 14 : 0;
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, MeasureTextEx(font, line, size, spacing).X);
        if (width <= 0) return null;
        int w = (int)MathF.Ceiling(width) + 2 * pad, h = size * lines.Length + 2 * pad;
        var image = GenImageColor(w, h, Raylib_cs.Color.Blank);
        var outline = Conversions.ToRl(key.Outline);
        var fill = Conversions.ToRl(key.Color);
        for (int i = 0; i < lines.Length; i++)
        {
            float lineWidth = MeasureTextEx(font, lines[i], size, spacing).X;
            var at = new Vector2(pad + (width - lineWidth) / 2, pad + i * size);
            if (pad > 0)
                for (int k = 0; k < 12; k++)
                {
                    float a = k * MathF.PI / 6;
                    ImageDrawTextEx(ref image, font, lines[i], at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * pad, size, spacing, outline);
                }
            ImageDrawTextEx(ref image, font, lines[i], at, size, spacing, fill);
        }
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return new Baked { Texture = tex, Aspect = w / (float)h, HeightInLines = h / (float)size };
    }

    /// <summary>Releases the least recently drawn textures beyond <see cref="Capacity"/>.</summary>
    public void EndFrame()
    {
        frame++;
        if (baked.Count <= Capacity) return;
        foreach (var (key, entry) in baked.OrderBy(kv => kv.Value.LastUsed).Take(baked.Count - Capacity).ToArray())
        {
            UnloadTexture(entry.Texture);
            baked.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in baked.Values) UnloadTexture(entry.Texture);
        baked.Clear();
    }
}
