/*
 * Paints die faces as rasters in layers, each over the last: edge colour, soft rim, shaded tile,
 * optional hazard frame, then pips. Paint drives it all and scales the unit positions in Layouts,
 * like its other lengths, by the face size, so the design keeps its proportions at any resolution.
 * A style's Bomb flag adds the frame and a glow behind the pips, and swaps the single pip of a 1
 * for a drawn bomb.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>Colours of one dice skin.</summary>
internal sealed record DieStyle(string Id, Color Face, Color FaceLow, Color Edge, Color Pip, Color PipRim, bool Candy = false, bool Bomb = false);

/// <summary>Paints one square face of a die: bevelled rounded tile and the pips of a number.</summary>
internal static class DieFace
{
    /// <summary>Pip centres on a unit face (0..1, y down); diagonal layouts run top-left to bottom-right.</summary>
    public static readonly IReadOnlyList<Vector2[]> Layouts = new[]
    {
        new Vector2[] { new(.5f, .5f) },
        new Vector2[] { new(.27f, .27f), new(.73f, .73f) },
        new Vector2[] { new(.27f, .27f), new(.5f, .5f), new(.73f, .73f) },
        new Vector2[] { new(.27f, .27f), new(.73f, .27f), new(.27f, .73f), new(.73f, .73f) },
        new Vector2[] { new(.27f, .27f), new(.73f, .27f), new(.5f, .5f), new(.27f, .73f), new(.73f, .73f) },
        new Vector2[] { new(.28f, .25f), new(.72f, .25f), new(.28f, .5f), new(.72f, .5f), new(.28f, .75f), new(.72f, .75f) },
    };

    public static Raster Paint(DieStyle s, int number, int size)
    {
        var r = new Raster(size, size);
        float z = size;
        r.Clear(s.Edge);
        float inset = z * 0.045f, radius = z * 0.2f;
        // A soft rim towards the edge makes the sharp cube read as a rounded die.
        r.RoundRect(inset * 0.4f, inset * 0.4f, z - inset * 0.4f, z - inset * 0.4f, radius * 1.1f, Color.Lerp(s.Edge, s.FaceLow, 0.55f));
        r.RoundRect(inset, inset, z - inset, z - inset, radius, p =>
        {
            // t grows from the top-left to the bottom-right; the tile's rounded corner ends it
            // near 0.9, so the weight below peaks at about 0.9 * 0.9 * 1.2 = 0.97.
            float t = (p.X + p.Y) / (2 * z);
            var c = Color.Lerp(s.Face, s.FaceLow, t * t * 1.2f);
            // Adding z keeps the value from going negative; without it the cast, which truncates
            // towards zero, would make one stripe twice as wide.
            if (s.Candy && ((int)((p.X - p.Y + z) / (z * 0.14f)) & 1) == 0) c = Color.Lerp(c, Color.White, 0.18f);
            return c;
        });
        if (s.Bomb) PaintHazardFrame(r, z);

        // Layouts starts with the single pip, so number must be 1 to 6; other values throw here.
        var pips = Layouts[number - 1];
        float pipR = z * (number == 1 ? (s.Bomb ? 0.2f : 0.125f) : number == 6 ? 0.085f : 0.095f);
        foreach (var q in pips)
        {
            var c = q * z;
            if (s.Bomb && number == 1) { PaintBomb(r, c, pipR); continue; }
            if (s.Bomb) r.Circle(c.X, c.Y, pipR * 1.7f, s.Pip.WithAlpha(0.18f));
            // Sunken pip: darker rim at the top-left, a little light caught at the bottom-right.
            r.Fill(new(c.X - pipR, c.Y - pipR, c.X + pipR, c.Y + pipR), p => Sdf.Circle(p, c, pipR), p =>
            {
                var d = (p - c) / pipR;
                // Inside the pip the half-sum reaches only about 0.71, so PipRim weighs at most
                // 0.57 and white 0.18.
                float lit = Math.Clamp((d.X + d.Y) * 0.5f, -1f, 1f);
                return lit < 0 ? Color.Lerp(s.Pip, s.PipRim, -lit * 0.8f) : Color.Lerp(s.Pip, Color.White, lit * 0.25f);
            });
        }
        return r;
    }

    static void PaintHazardFrame(Raster r, float z)
    {
        float a = z * 0.075f, b = z * 0.125f;
        var yellow = Color.Hex(0xFFB020);
        // Taking the inner box out of the outer one leaves a band 0.05 * z thick.
        r.Fill(new(a, a, z - a, z - a),
            p => Sdf.Subtract(Sdf.RoundBox(p, a, a, z - a, z - a, z * 0.16f), Sdf.RoundBox(p, b, b, z - b, z - b, z * 0.1f)),
            p => (((int)((p.X + p.Y) / (z * 0.06f))) & 1) == 0 ? yellow : Color.Hex(0x1A1A1E));
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the glow must come first and the white spark last.
    /// </summary>
    static void PaintBomb(Raster r, Vector2 c, float radius)
    {
        var body = Color.Hex(0x2A2A33);
        r.Circle(c.X, c.Y + radius * 0.15f, radius * 1.05f, Color.Hex(0xFF7A1A).WithAlpha(0.35f));
        r.Fill(new(c.X - radius, c.Y - radius, c.X + radius, c.Y + radius * 1.2f),
            p => Sdf.Circle(p, c + new Vector2(0, radius * 0.15f), radius * 0.85f),
            p => Color.Lerp(body, Color.Hex(0x6A6A7A), Math.Clamp(1f - Vector2.Distance(p, c - new Vector2(radius * 0.35f, radius * 0.25f)) / radius, 0f, 1f) * 0.8f));
        var cap = c + new Vector2(radius * 0.45f, -radius * 0.6f);
        r.RoundRect(cap.X - radius * 0.2f, cap.Y - radius * 0.2f, cap.X + radius * 0.2f, cap.Y + radius * 0.15f, radius * 0.06f, Color.Hex(0x55555F));
        // With c at (50, 50) and radius 20, cap is (59, 38) and tip (68, 29).
        var tip = cap + new Vector2(radius * 0.45f, -radius * 0.45f);
        r.Line(cap.X, cap.Y - radius * 0.1f, tip.X, tip.Y, radius * 0.12f, Color.Hex(0xC8A878));
        r.Polygon(Sdf.Star(tip, radius * 0.42f, radius * 0.16f, 6), Color.Hex(0xFFD23A));
        r.Circle(tip.X, tip.Y, radius * 0.12f, Color.White);
    }
}
