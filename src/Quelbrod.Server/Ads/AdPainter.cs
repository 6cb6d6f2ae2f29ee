/*
 * Rasterises simple shapes into a buffer of four bytes per pixel, red first, rows from the top.
 * Colours are 0xRRGGBBAA. Gradient and Triangle write through Put, which replaces the pixel and
 * ignores the colour's alpha; Rect and Circle go through Blend, which mixes by alpha and edge
 * coverage, so the order of calls decides what lies on top. Both helpers skip points outside the
 * canvas, so shapes may overhang it. Die is composed of Rect and Circle, and Paste copies a frame
 * into a larger sheet.
 */
namespace Quelbrod.Server.Ads;

/// <summary>A small RGBA canvas for drawing the house ads in code.</summary>
internal sealed class AdCanvas(int width, int height)
{
    public readonly int Width = width, Height = height;
    public readonly byte[] Pixels = new byte[width * height * 4];

    public void Gradient(uint top, uint bottom, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        // A negative size means the full canvas size, not what is left after x0 or y0; Put drops
        // the overhang.
        if (w < 0) w = Width;
        if (h < 0) h = Height;
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 gives the last row exactly the bottom colour; a single row would
            // divide by zero, so it takes the top one.
            float t = h <= 1 ? 0 : (float)y / (h - 1);
            uint c = Mix(top, bottom, t);
            for (int x = 0; x < w; x++) Put(x0 + x, y0 + y, c);
        }
    }

    public void Rect(float cx, float cy, float w, float h, uint color, float radius = 0, float angle = 0)
    {
        // Half the diagonal covers the rectangle at any angle, and the extra pixel leaves room for
        // the soft edge.
        float reach = MathF.Sqrt(w * w + h * h) / 2 + 1;
        float cos = MathF.Cos(-angle), sin = MathF.Sin(-angle);
        for (int y = (int)(cy - reach); y <= cy + reach; y++)
            for (int x = (int)(cx - reach); x <= cx + reach; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Turns the pixel's centre back by the angle into the rectangle's own axes; the
                // absolute values then let one corner stand for all four.
                float lx = MathF.Abs(dx * cos - dy * sin), ly = MathF.Abs(dx * sin + dy * cos);
                float qx = MathF.Max(lx - (w / 2 - radius), 0), qy = MathF.Max(ly - (h / 2 - radius), 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                if (d < 0.5f) Blend(x, y, color, Math.Clamp(0.5f - d, 0, 1));
            }
    }

    public void Circle(float cx, float cy, float r, uint color)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                // Distance from the pixel's centre to the rim, negative inside. Coverage is 0.5 -
                // d: with r = 10, a centre 10.25 away gets 0.25, and one 9.5 away or nearer gets
                // 1.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                if (d < 0.5f) Blend(x, y, color, Math.Clamp(0.5f - d, 0, 1));
            }
    }

    public void Triangle(float ax, float ay, float bx, float by, float qx, float qy, uint color)
    {
        int minX = (int)MathF.Min(ax, MathF.Min(bx, qx)), maxX = (int)MathF.Max(ax, MathF.Max(bx, qx));
        int minY = (int)MathF.Min(ay, MathF.Min(by, qy)), maxY = (int)MathF.Max(ay, MathF.Max(by, qy));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
                float d2 = (px - qx) * (by - qy) - (bx - qx) * (py - qy);
                float d3 = (px - ax) * (qy - ay) - (qx - ax) * (py - ay);
                // Each value tells on which side of an edge the centre lies. Mixed signs mean
                // outside, so corners may come in either winding order, and a centre right on an
                // edge is drawn.
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos)) Put(x, y, color);
            }
    }

    /// <summary>A die face showing <paramref name="pips"/>, turned by <paramref name="angle"/> radians.</summary>
    public void Die(float cx, float cy, float size, int pips, float angle, uint face, uint pip)
    {
        // The shadow goes first, at alpha 0x55 (a third), so that the face and then the pips cover
        // it.
        Rect(cx + size * 0.06f, cy + size * 0.08f, size, size, 0x00000055, size * 0.18f, angle);
        Rect(cx, cy, size, size, face, size * 0.18f, angle);
        // Pip spots are turned by the same angle as the face. At size 100 they sit 27 pixels from
        // the centre along each axis.
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle), o = size * 0.27f;
        foreach (var (px, py) in PipSpots(pips))
            Circle(cx + (px * cos - py * sin) * o, cy + (px * sin + py * cos) * o, size * 0.09f, pip);
    }

    /// <summary>
    /// Any number outside 1 to 5 gives the six-pip face.
    /// </summary>
    static IEnumerable<(float, float)> PipSpots(int n) => n switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    /// <summary>Copies <paramref name="frame"/> into this sheet at the frame's place in rows of <paramref name="columns"/>.</summary>
    public void Paste(AdCanvas frame, int index, int columns)
    {
        // Index 5 in 4 columns is column 1, row 1. Rows are copied without clipping, so the sheet
        // must be wide enough for the columns and tall enough for the index.
        int ox = index % columns * frame.Width, oy = index / columns * frame.Height;
        for (int y = 0; y < frame.Height; y++)
            Array.Copy(frame.Pixels, y * frame.Width * 4, Pixels, ((oy + y) * Width + ox) * 4, frame.Width * 4);
    }

    void Put(int x, int y, uint c)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison rejects both
        // sides.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(c >> 24);
        Pixels[i + 1] = (byte)(c >> 16);
        Pixels[i + 2] = (byte)(c >> 8);
        Pixels[i + 3] = 255;
    }

    void Blend(int x, int y, uint c, float coverage)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        // Each channel moves this share of the way to the colour: from 100 towards 200 at 0.5
        // gives 150.
        float a = (c & 0xFF) / 255f * coverage;
        int i = (y * Width + x) * 4;
        for (int k = 0; k < 3; k++)
        {
            int target = (int)(c >> (24 - 8 * k)) & 0xFF;
            Pixels[i + k] = (byte)Math.Clamp(MathF.Round(Pixels[i + k] + (target - Pixels[i + k]) * a), 0, 255);
        }
        Pixels[i + 3] = 255;
    }

    static uint Mix(uint a, uint b, float t)
    {
        // The difference is taken in float because the second channel may be smaller, which would
        // wrap round in uint.
        uint Ch(int shift) => (uint)((a >> shift & 0xFF) + (((b >> shift) & 0xFF) - (float)(a >> shift & 0xFF)) * t) & 0xFF;
        return Ch(24) << 24 | Ch(16) << 16 | Ch(8) << 8 | 0xFF;
    }
}
