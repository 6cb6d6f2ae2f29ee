namespace Quelbrod.Game.Ui.Build;

/// <summary>Paints small anti-aliased icons from signed distance shapes into an RGBA texture.</summary>
/// <remarks>Coordinates are in 0..1 of the icon, x to the right and y downwards (the texture's first row is the top).</remarks>
internal sealed class IconPainter
{
    readonly int size;
    readonly Vector4[] pixels;

    public IconPainter(int size)
    {
        this.size = size;
        pixels = new Vector4[size * size];
    }

    /// <summary>Covers every pixel inside the shape (distance below 0) with the colour, blending over what is there.</summary>
    public IconPainter Fill(Func<Vector2, float> shape, Color color) => Paint(shape, _ => color);

    public IconPainter Paint(Func<Vector2, float> shape, Func<Vector2, Color> color)
    {
        float px = 1f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
            float coverage = MathX.Clamp01(0.5f - shape(p) / px);
            if (coverage <= 0) continue;
            var c = color(p);
            float a = c.a * coverage;
            ref var dst = ref pixels[y * size + x];
            float outA = a + dst.W * (1 - a);
            if (outA <= 0) continue;
            var rgb = (new Vector3(c.r, c.g, c.b) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
            dst = new Vector4(rgb, outA);
        }
        return this;
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = To8(p.X);
            bytes[i * 4 + 1] = To8(p.Y);
            bytes[i * 4 + 2] = To8(p.Z);
            bytes[i * 4 + 3] = To8(p.W);
        }
        return new Texture(name, size, size, bytes);
    }

    static byte To8(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = MathX.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A convex polygon given clockwise on screen (y down); exact inside, close enough outside for edges.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var e = v[(i + 1) % v.Length] - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }

    /// <summary>A ring arc around <paramref name="c"/> between two angles (degrees, 0 to the right, clockwise on screen).</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float width, float fromDeg, float toDeg)
    {
        var d = p - c;
        float ring = MathF.Abs(d.Length() - radius) - width / 2;
        float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float mid = (fromDeg + toDeg) / 2, half = (toDeg - fromDeg) / 2;
        float off = MathF.Abs(((ang - mid) % 360 + 540) % 360 - 180) - half;
        return MathF.Max(ring, off * MathF.PI / 180f * d.Length());
    }
}
