namespace Quelbrod.Game.Scene.Content;

/// <summary>A rounded stroke font for the digits, so squares can carry their numbers without a font file.</summary>
internal static class Digits
{
    // Each digit as polylines on a 2 x 4 box (x right, y down); curves are a few short segments.
    static readonly Vector2[][][] glyphs =
    {
        new[] { Arc(1, 1, 1, 1, 180, 360), new Vector2[] { new(0, 1), new(0, 3) }, new Vector2[] { new(2, 1), new(2, 3) }, Arc(1, 3, 1, 1, 0, 180) },
        new[] { new Vector2[] { new(0.3f, 0.8f), new(1.1f, 0), new(1.1f, 4) } },
        new[] { Arc(1, 1, 1, 1, 180, 380).Concat(new Vector2[] { new(0, 4), new(2, 4) }).ToArray() },
        new[] { Arc(1, 1, 1, 1, 200, 450), Arc(1, 3, 1, 1, -90, 160) },
        new[] { new Vector2[] { new(1.5f, 4), new(1.5f, 0), new(0, 2.8f), new(2.2f, 2.8f) } },
        new[] { new Vector2[] { new(1.9f, 0), new(0.2f, 0), new(0.05f, 1.9f) }.Concat(Arc(1, 2.9f, 1, 1.1f, -110, 160)).ToArray() },
        new[] { new Vector2[] { new(1.6f, 0.1f), new(0.4f, 1.2f), new(0.02f, 2.6f) }, Arc(1, 2.9f, 1, 1.1f, 0, 360) },
        new[] { new Vector2[] { new(0, 0), new(2, 0), new(0.7f, 4) } },
        new[] { Arc(1, 0.95f, 0.85f, 0.95f, 0, 360), Arc(1, 2.95f, 1, 1.05f, 0, 360) },
        new[] { Arc(1, 1.1f, 1, 1.1f, 0, 360), new Vector2[] { new(1.98f, 1.4f), new(1.6f, 2.8f), new(0.4f, 3.9f) } },
    };

    static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        int n = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 15));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = MathX.Rad(fromDeg + (toDeg - fromDeg) * i / n);
            pts[i] = new(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    static readonly Dictionary<(char, int, int), (float[] mask, int w, int h, int ox, int oy)> masks = new();

    /// <summary>Draws a number centred on (cx, cy), <paramref name="height"/> pixels tall.</summary>
    /// <remarks>Each glyph is rasterised once per size and then stamped, which keeps whole boards of numbers cheap.</remarks>
    public static void Draw(Raster r, int number, float cx, float cy, float height, Color c, float? stroke = null)
    {
        var text = number.ToString();
        float s = height / 4f, w = stroke ?? height * 0.16f;
        float advance = 2.7f * s, total = advance * text.Length - 0.7f * s;
        float x0 = cx - total / 2, y0 = cy - height / 2;
        for (int i = 0; i < text.Length; i++)
        {
            var (mask, mw, mh, ox, oy) = Glyph(text[i], s, w);
            r.Stamp(mask, mw, mh, (int)MathF.Round(x0 + i * advance) + ox, (int)MathF.Round(y0) + oy, (_, _) => c);
        }
    }

    static (float[], int, int, int, int) Glyph(char ch, float s, float w)
    {
        var key = (ch, (int)MathF.Round(s * 16), (int)MathF.Round(w * 16));
        if (masks.TryGetValue(key, out var m)) return m;
        int pad = (int)MathF.Ceiling(w) + 1, gw = (int)MathF.Ceiling(2 * s) + 2 * pad, gh = (int)MathF.Ceiling(4 * s) + 2 * pad;
        var g = new Raster(gw, gh);
        var o = new Vector2(pad, pad);
        foreach (var line in glyphs[ch - '0'])
            for (int j = 0; j + 1 < line.Length; j++)
            {
                var a = o + line[j] * s; var b = o + line[j + 1] * s;
                g.Line(a.X, a.Y, b.X, b.Y, w, Color.White);
            }
        return masks[key] = (g.Alpha(), gw, gh, -pad, -pad);
    }
}
