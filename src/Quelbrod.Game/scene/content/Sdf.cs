/*
 * Measures how far a point lies from simple 2D shapes, keeping no state between calls. Star and
 * Regular build corner arrays that Polygon measures and Bounds encloses, while Union, Subtract and
 * Intersect merge distances already taken for the same point. Y grows downward, so the angle -PI/2
 * points up.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>Signed distances in pixels (negative inside) of the 2D shapes the painters use.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        // Scaled-circle approximation, good enough at the small eccentricities we draw.
        var q = (p - c) / new Vector2(rx, ry);
        // k is 1 on the outline. With radii 4 and 2, a point 8 to the right of the centre gives k
        // = 2 and returns 2, though the outline is 4 away.
        float k = q.Length();
        return (k - 1f) * MathF.Min(rx, ry);
    }

    public static float RoundBox(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        // Shrunk by r because the closing "- r" grows the box back with round corners; r must not
        // exceed half the shorter side.
        var h = new Vector2((x1 - x0) / 2 - r, (y1 - y0) / 2 - r);
        var d = Vector2.Abs(p - c) - h;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The floor of 1e-6 lets a zero-length segment give t = 0, the plain distance to a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Exact signed distance to a simple polygon (either winding).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, e.LengthSquared()), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // An edge counts only if p.Y lies in its half-open Y span, so a shared corner is not
            // counted twice and level edges drop out. An odd number of crossings leaves s at -1,
            // inside.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector4 Bounds(Vector2[] v)
    {
        // An empty array leaves these extremes in place and returns an inverted box.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var q in v) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return new(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Corners of a star with <paramref name="points"/> tips, first tip straight up.</summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Steps are half the tip spacing, 36 degrees for five points, so even corners are tips
            // and odd ones notches.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>Corners of a regular polygon, first corner straight up.</summary>
    public static Vector2[] Regular(Vector2 c, float r, int sides, float turn = 0f)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = -MathF.PI / 2 + turn + i * 2 * MathF.PI / sides;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside, leaving what is in a but not in b.
    /// </summary>
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
