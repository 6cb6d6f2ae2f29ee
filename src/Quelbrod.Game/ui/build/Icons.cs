/*
 * Paints the interface's icons in code and keeps one shared texture of each. Reading a property
 * runs its painter the first time and returns the same texture afterwards, so a change made to
 * that texture shows wherever it is used. Most painters stack shapes on an IconPainter, where
 * later fills blend over earlier ones, so the order of the calls is the drawing order from back to
 * front. Shapes are given in fractions of the icon with y pointing down. The backdrop is the
 * exception: it writes its pixels straight into a texture.
 */
namespace Quelbrod.Game.Ui.Build;

/// <summary>The screens' icons, painted once per process.</summary>
internal static class Icons
{
    /// <summary>
    /// Each fill tests all 192 * 192 = 36,864 pixels, so doubling this makes painting four times as
    /// slow. Shapes are in fractions and keep their proportions at any size.
    /// </summary>
    const int Size = 192;

    static readonly Color Ivory = Color.Hex(0xFFFDF6), Pip = Color.Hex(0x2B2146), DieEdge = Color.Hex(0xD9D2EE);

    /// <summary>
    /// The factories run on first read, after the static fields are set, which is why they can rely
    /// on pipLayouts although it is declared further down.
    /// </summary>
    static readonly Lazy<Texture> single = new(() => Die(new IconPainter(Size), new Vector2(0.5f), 0.4f, 5, Ivory).ToTexture("icon_single_die"));
    static readonly Lazy<Texture> pair = new(PaintPair);
    static readonly Lazy<Texture> bomb = new(PaintBomb);
    static readonly Lazy<Texture> coin = new(PaintCoin);
    static readonly Lazy<Texture> soundOn = new(() => PaintSpeaker(true));
    static readonly Lazy<Texture> soundOff = new(() => PaintSpeaker(false));
    static readonly Lazy<Texture> avatar = new(PaintAvatar);
    static readonly Lazy<Texture> spinner = new(PaintSpinner);
    static readonly Lazy<Texture> gear = new(PaintGear);
    static readonly Lazy<Texture> backdrop = new(PaintBackdrop);
    /// <summary>
    /// The distance is turned round, so the outside is what gets filled: a corner gives 0.5 - 0.71
    /// = -0.21 and is covered, the centre gives 0.5 and stays clear. White lets the image's own
    /// colour tint it.
    /// </summary>
    static readonly Lazy<Texture> roundMask = new(() => new IconPainter(Size)
        .Fill(q => 0.5f - Vector2.Distance(q, new Vector2(0.5f)), Color.White).ToTexture("round_mask"));

    public static Texture SingleDie => single.Value;
    public static Texture DoubleDice => pair.Value;
    public static Texture Bomb => bomb.Value;
    public static Texture Coin => coin.Value;
    public static Texture SoundOn => soundOn.Value;
    public static Texture SoundOff => soundOff.Value;
    public static Texture Avatar => avatar.Value;
    public static Texture Spinner => spinner.Value;
    public static Texture Gear => gear.Value;
    /// <summary>Opaque outside a centred circle, clear inside: laid over a square picture it rounds it.</summary>
    public static Texture RoundMask => roundMask.Value;
    /// <summary>A tall vertical gradient for full-screen backdrops.</summary>
    public static Texture Backdrop => backdrop.Value;

    /// <summary>
    /// Indexed by pips - 1, so only 1 to 6 are valid. Each unit is half the die's half-size, and
    /// (-1, -1) is the upper left; five pips, for example, are the four corners and the centre.
    /// </summary>
    static readonly (float x, float y)[][] pipLayouts =
    {
        new[] { (0f, 0f) },
        new[] { (-1f, -1f), (1f, 1f) },
        new[] { (-1f, -1f), (0f, 0f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) },
        new[] { (-1f, -1f), (1f, -1f), (-1f, 0f), (1f, 0f), (-1f, 1f), (1f, 1f) },
    };

    /// <summary>A die face of <paramref name="pips"/> centred at <paramref name="c"/> with half-size <paramref name="h"/>.</summary>
    static IconPainter Die(IconPainter p, Vector2 c, float h, int pips, Color face)
    {
        // Shadow, edge, then face. The face is smaller and raised by 0.05h, so the edge shows as a
        // rim 0.11h deep at the bottom but only 0.01h at the top, which gives the die its
        // thickness.
        p.Fill(q => IconPainter.Box(q, c + new Vector2(0, h * 0.08f), new Vector2(h), h * 0.28f), Color.Black.WithAlpha(0.35f));
        p.Fill(q => IconPainter.Box(q, c, new Vector2(h), h * 0.28f), DieEdge);
        p.Fill(q => IconPainter.Box(q, c - new Vector2(0, h * 0.05f), new Vector2(h * 0.94f), h * 0.26f), face);
        foreach (var (x, y) in pipLayouts[pips - 1])
        {
            // Raised by the same 0.05h as the face, or the pips would sit low on it.
            var at = c + new Vector2(x, y) * h * 0.5f - new Vector2(0, h * 0.05f);
            p.Fill(q => IconPainter.Circle(q, at, h * 0.15f), Pip);
        }
        return p;
    }

    static Texture PaintPair()
    {
        var p = new IconPainter(Size);
        // The rear die goes first, so the front one and its shadow fall across its lower left
        // corner.
        Die(p, new Vector2(0.64f, 0.36f), 0.28f, 3, Ivory);
        Die(p, new Vector2(0.37f, 0.63f), 0.3f, 6, Ivory);
        return p.ToTexture("icon_double_dice");
    }

    static Texture PaintBomb()
    {
        var p = new IconPainter(Size);
        var c = new Vector2(0.46f, 0.58f);
        p.Fill(q => IconPainter.Circle(q, c + new Vector2(0, 0.03f), 0.33f), Color.Black.WithAlpha(0.35f));
        // Drawn before the body, whose circle then hides the neck's near corner: the neck's centre
        // is 0.34 from the body's, just past the radius of 0.33.
        p.Fill(q => IconPainter.Box(q, new Vector2(0.66f, 0.3f), new Vector2(0.08f, 0.06f), 0.02f), Color.Hex(0x55556A));
        // The shading is centred up and to the left, 0.17 from the body's centre. The far rim is
        // therefore 0.17 + 0.33 = 0.5 away and just reaches the darkest colour.
        p.Paint(q => IconPainter.Circle(q, c, 0.33f),
            q => Color.Lerp(Color.Hex(0x4A4A63), Color.Hex(0x15151F), Vector2.Distance(q, c - new Vector2(0.12f, 0.12f)) / 0.5f));
        p.Fill(q => IconPainter.Circle(q, c - new Vector2(0.13f, 0.13f), 0.07f), Color.White.WithAlpha(0.5f));
        // The smaller of two distances joins the shapes, so both pieces of the fuse are painted in
        // one pass and their soft edges do not blend twice at the bend.
        p.Fill(q => MathF.Min(IconPainter.Segment(q, new Vector2(0.68f, 0.26f), new Vector2(0.76f, 0.16f), 0.022f),
            IconPainter.Segment(q, new Vector2(0.76f, 0.16f), new Vector2(0.84f, 0.14f), 0.022f)), Color.Hex(0xC9A36A));
        var spark = new Vector2(0.86f, 0.13f);
        p.Fill(q => IconPainter.Circle(q, spark, 0.085f), Color.Hex(0xFF7A1A));
        p.Fill(q => IconPainter.Circle(q, spark, 0.045f), Color.Hex(0xFFE45C));
        return p.ToTexture("icon_bomb");
    }

    static Texture PaintCoin()
    {
        var p = new IconPainter(Size);
        var c = new Vector2(0.5f);
        p.Fill(q => IconPainter.Circle(q, c + new Vector2(0, 0.04f), 0.44f), Color.Hex(0xB86E00));
        p.Fill(q => IconPainter.Circle(q, c, 0.44f), Color.Hex(0xF5A623));
        p.Fill(q => IconPainter.Circle(q, c, 0.33f), Color.Hex(0xFFD23F));
        // Angles run clockwise from the right, so 200 to 290 goes from the left to just past the
        // top: a glint on the upper left.
        p.Fill(q => IconPainter.Arc(q, c, 0.26f, 0.05f, 200, 290), Color.White.WithAlpha(0.7f));
        p.Fill(q => IconPainter.Box(q, c, new Vector2(0.05f, 0.17f), 0.03f), Color.Hex(0xD98A00));
        return p.ToTexture("icon_coin");
    }

    static Texture PaintSpeaker(bool on)
    {
        var p = new IconPainter(Size);
        var white = Color.White;
        p.Fill(q => IconPainter.Box(q, new Vector2(0.25f, 0.5f), new Vector2(0.08f, 0.11f), 0.02f), white);
        // The corners must go clockwise on screen; in the other order the edge normals point
        // inwards and nothing is painted. The cone starts at 0.3, inside the box that ends at
        // 0.33, so no seam shows.
        p.Fill(q => IconPainter.Polygon(q, new Vector2(0.3f, 0.39f), new Vector2(0.52f, 0.2f), new Vector2(0.52f, 0.8f), new Vector2(0.3f, 0.61f)), white);
        if (on)
        {
            p.Fill(q => IconPainter.Arc(q, new Vector2(0.52f, 0.5f), 0.14f, 0.06f, -45, 45), white);
            p.Fill(q => IconPainter.Arc(q, new Vector2(0.52f, 0.5f), 0.27f, 0.06f, -45, 45), white);
        }
        else
        {
            p.Fill(q => IconPainter.Segment(q, new Vector2(0.62f, 0.38f), new Vector2(0.84f, 0.62f), 0.035f), white);
            p.Fill(q => IconPainter.Segment(q, new Vector2(0.84f, 0.38f), new Vector2(0.62f, 0.62f), 0.035f), white);
        }
        return p.ToTexture(on ? "icon_sound_on" : "icon_sound_off");
    }

    static Texture PaintAvatar()
    {
        var p = new IconPainter(Size);
        p.Fill(q => IconPainter.Circle(q, new Vector2(0.5f), 0.5f), Color.Hex(0x7A68B8));
        var light = Color.Hex(0xE9E3FF);
        p.Fill(q => IconPainter.Circle(q, new Vector2(0.5f, 0.38f), 0.17f), light);
        // The larger of two distances keeps only the overlap. The shoulders' circle reaches below
        // the icon, and this cuts it to 0.49, leaving a rim of the disc about two pixels wide.
        p.Fill(q => MathF.Max(IconPainter.Circle(q, new Vector2(0.5f, 0.92f), 0.34f), IconPainter.Circle(q, new Vector2(0.5f), 0.49f)), light);
        return p.ToTexture("icon_avatar");
    }

    static Texture PaintSpinner()
    {
        var p = new IconPainter(Size);
        var c = new Vector2(0.5f);
        p.Paint(q => IconPainter.Arc(q, c, 0.38f, 0.1f, -80, 250), q =>
        {
            var d = q - c;
            // Turns the angle into degrees past the arc's start at -80. The start gives 0 and is
            // clear; the end at 250, which Atan2 reports as -110, gives 330 and is opaque, so the
            // tail fades in along the ring.
            float ang = (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 80 + 360) % 360;
            return Color.White.WithAlpha(MathX.Clamp01(ang / 330f));
        });
        return p.ToTexture("icon_spinner");
    }

    static Texture PaintGear()
    {
        var p = new IconPainter(Size);
        var c = new Vector2(0.5f);
        p.Fill(q =>
        {
            var d = q - c;
            float ang = MathF.Atan2(d.Y, d.X);
            // Eight waves round the circle make eight teeth. Scaling and clamping flatten them: at
            // 0 degrees the cosine is 1 and the radius 0.41, at 22.5 it is -1 and the radius 0.3.
            float tooth = MathX.Clamp01(MathF.Cos(ang * 8) * 2.2f + 0.3f);
            float outer = d.Length() - (0.3f + 0.11f * tooth);
            // Taking the larger of the outline and the negated inner circle cuts out the hole of
            // radius 0.13.
            return MathF.Max(outer, -(d.Length() - 0.13f));
        }, Color.White);
        return p.ToTexture("icon_gear");
    }

    static Texture PaintBackdrop()
    {
        const int w = 8, h = 256;
        var tex = new Texture("screen_backdrop", w, h);
        var top = Color.Hex(0x4A2A8C);
        var bottom = Color.Hex(0x170D33);
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes the last row reach the bottom colour exactly (255 / 255),
            // and the float literal avoids integer division. The colour depends on the row alone,
            // so eight columns are enough to stretch.
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
        }
        return tex;
    }
}
