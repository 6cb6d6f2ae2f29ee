namespace Quelbrod.Game.Scene.Content;

/// <summary>A float RGBA canvas that paints anti-aliased shapes given as signed distance functions.</summary>
/// <remarks>Pixel (x, y) is sampled at its centre (x + 0.5, y + 0.5); y grows downwards like the texture rows.</remarks>
internal sealed class Raster
{
    readonly float[] px;

    public int Width { get; }
    public int Height { get; }

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
    }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Composites a colour over the pixel with the given coverage (straight alpha).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        float a = c.a * coverage;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = px[i + 3], outA = a + da * (1 - a);
        if (outA <= 1e-6f) return;
        float k = da * (1 - a);
        px[i] = (c.r * a + px[i] * k) / outA;
        px[i + 1] = (c.g * a + px[i + 1] * k) / outA;
        px[i + 2] = (c.b * a + px[i + 2] * k) / outA;
        px[i + 3] = outA;
    }

    /// <summary>Fills where the distance is negative, one-pixel soft edge, inside the box (x0, y0)-(x1, y1).</summary>
    public void Fill(Vector4 box, Func<Vector2, float> sdf, Func<Vector2, Color> paint)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.X - 1)), y0 = Math.Max(0, (int)MathF.Floor(box.Y - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(box.Z + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(box.W + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov > 0) Blend(x, y, paint(p), cov);
            }
    }

    public void Fill(Vector4 box, Func<Vector2, float> sdf, Color c) => Fill(box, sdf, _ => c);

    /// <summary>Lowers the alpha where the shape is, to punch holes (icons' cut-outs).</summary>
    public void Cut(Vector4 box, Func<Vector2, float> sdf)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.X - 1)), y0 = Math.Max(0, (int)MathF.Floor(box.Y - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(box.Z + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(box.W + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float cov = Math.Clamp(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                px[(y * Width + x) * 4 + 3] *= 1 - cov;
            }
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill(new(cx - r, cy - r, cx + r, cy + r), p => Sdf.Circle(p, new(cx, cy), r), c);

    public void Ring(float cx, float cy, float r, float width, Color c) =>
        Fill(new(cx - r - width, cy - r - width, cx + r + width, cy + r + width),
            p => MathF.Abs(Sdf.Circle(p, new(cx, cy), r)) - width / 2, c);

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Color c) =>
        Fill(new(x0, y0, x1, y1), p => Sdf.RoundBox(p, x0, y0, x1, y1, radius), c);

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Func<Vector2, Color> paint) =>
        Fill(new(x0, y0, x1, y1), p => Sdf.RoundBox(p, x0, y0, x1, y1, radius), paint);

    public void Line(float ax, float ay, float bx, float by, float width, Color c) =>
        Fill(new(MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width),
            p => Sdf.Segment(p, new(ax, ay), new(bx, by)) - width / 2, c);

    public void Polygon(Vector2[] points, Color c) => Fill(Sdf.Bounds(points), p => Sdf.Polygon(p, points), c);

    /// <summary>Applies a per-pixel function to every pixel (noise, vignettes, tints).</summary>
    public void Map(Func<int, int, Color, Color> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                var c = f(x, y, new Color(px[i], px[i + 1], px[i + 2], px[i + 3]));
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
            }
    }

    /// <summary>Copies another raster into this one at an offset (no blending).</summary>
    public void Put(Raster src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            Array.Copy(src.px, y * src.Width * 4, px, ((oy + y) * Width + ox) * 4, src.Width * 4);
    }

    /// <summary>The coverage (alpha) of every pixel, for stamping a shape many times without redrawing it.</summary>
    public float[] Alpha()
    {
        var a = new float[Width * Height];
        for (int i = 0; i < a.Length; i++) a[i] = px[i * 4 + 3];
        return a;
    }

    /// <summary>Blends a colour through a coverage mask of <paramref name="w"/> x <paramref name="h"/> placed at (ox, oy).</summary>
    public void Stamp(float[] mask, int w, int h, int ox, int oy, Func<int, int, Color> paint)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cov = mask[y * w + x];
                if (cov > 0) Blend(ox + x, oy + y, paint(x, y), cov);
            }
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(px[i], 0f, 1f) * 255f);
        return new Texture(name, Width, Height, bytes);
    }
}
