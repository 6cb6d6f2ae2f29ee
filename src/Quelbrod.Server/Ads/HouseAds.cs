/*
 * Draws each promotion in code and hands it out as an encoded PNG with the data a player needs to
 * show and click it. The constructor sets up one lazy creative per kind and promotion, and Pick
 * forces the one whose turn it is. A banner or interstitial goes through Still, a rewarded ad
 * through Video, and both paint the gradient first and the promotion's own Draw method over it.
 * After construction only the lazies change; by default a Lazy runs its factory once, so threads
 * that ask for the same creative together wait for one drawing.
 */
using Quelbrod.Protocol.Ads;
using Quelbrod.Server.Profiles;

namespace Quelbrod.Server.Ads;

/// <summary>
/// The maker's own ads: promotions of its other items and games, drawn here at first use. Each kind has
/// one creative per promotion; a video is a sheet of frames.
/// </summary>
internal sealed class HouseAds
{
    /// <summary>
    /// Id starts every creative's id, as in "golden-dice-banner", so two promotions must not share
    /// one. ClickPath has no leading slash because Creative puts one before it.
    /// </summary>
    sealed record Promotion(string Id, string Title, string ClickPath, uint Top, uint Bottom, Action<AdCanvas, float> Draw);

    public const int VideoFrames = 30, VideoColumns = 5, VideoFrameSide = 320;
    /// <summary>
    /// 30 frames over 5 seconds come to 6 frames a second.
    /// </summary>
    public const float VideoSeconds = 5f;

    /// <summary>
    /// The order is the order of turns: Pick takes turn modulo the length, so turn 4 of three
    /// promotions gives index 1, the fox.
    /// </summary>
    static readonly Promotion[] promotions =
    [
        new("golden-dice", "Golden Dice: shine on every throw", "store/dice", 0x3A1C78FF, 0x12082EFF, DrawGoldenDice),
        new("fox-figure", "Meet the Fox, our newest runner", "store/characters", 0x1F6F8BFF, 0x0B2540FF, DrawFox),
        new("tiny-garden", "Tiny Garden: grow a pocket world", "apps/tiny-garden", 0x6CC46AFF, 0x1E5B3AFF, DrawGarden),
    ];

    // Each creative drawn when it is first picked: a video's sheet is 12 MB of pixels while it is encoded.
    readonly Lazy<AdWire.Creative>[][] byKind;

    public HouseAds(string clickBase)
    {
        // The trailing slash goes because Creative adds its own. A base of just "/" becomes empty
        // here and so gives no link.
        clickBase = clickBase.TrimEnd('/');
        // Pick indexes this array by kind, so the order is a contract: 0 banner, 1 interstitial, 2
        // rewarded. The picture is an argument inside the lambda, so nothing is drawn until Value
        // is read.
        byKind =
        [
            promotions.Select(p => new Lazy<AdWire.Creative>(() => Creative(p, "banner", Still(p, 360, 150), 1, 1, 0, clickBase))).ToArray(),
            promotions.Select(p => new Lazy<AdWire.Creative>(() => Creative(p, "interstitial", Still(p, 720, 720), 1, 1, 0, clickBase))).ToArray(),
            promotions.Select(p => new Lazy<AdWire.Creative>(() => Creative(p, "rewarded", Video(p), VideoFrames, VideoColumns, VideoSeconds, clickBase))).ToArray(),
        ];
    }

    public int Count => promotions.Length;

    /// <summary>The <paramref name="turn"/>th creative of a kind, round the promotions.</summary>
    public AdWire.Creative Pick(int kind, long turn) => byKind[kind][(int)(turn % promotions.Length)].Value;

    /// <summary>
    /// An empty click base gives a null link instead of a bare path. Stills pass 1 frame, 1 column
    /// and 0 seconds.
    /// </summary>
    static AdWire.Creative Creative(Promotion p, string kind, AdCanvas picture, int frames, int columns, float seconds, string clickBase) =>
        new($"{p.Id}-{kind}", kind, p.Title, clickBase.Length == 0 ? null : $"{clickBase}/{p.ClickPath}", frames, columns, seconds,
            PngEncoder.Encode(picture.Width, picture.Height, picture.Pixels));

    static AdCanvas Still(Promotion p, int w, int h)
    {
        var c = new AdCanvas(w, h);
        c.Gradient(p.Top, p.Bottom);
        p.Draw(c, 0.35f);
        return c;
    }

    static AdCanvas Video(Promotion p)
    {
        // Division rounded up, so a last row that is only partly filled still gets space: (30 + 4)
        // / 5 = 6 rows, a sheet of 1600 by 1920 pixels.
        int rows = (VideoFrames + VideoColumns - 1) / VideoColumns;
        var sheet = new AdCanvas(VideoColumns * VideoFrameSide, rows * VideoFrameSide);
        // One frame painted over each time: its gradient covers the whole of it.
        var frame = new AdCanvas(VideoFrameSide, VideoFrameSide);
        for (int i = 0; i < VideoFrames; i++)
        {
            frame.Gradient(p.Top, p.Bottom);
            // t stops at 29/30 and never reaches 1. The frame must be pasted before the next round
            // paints over it.
            p.Draw(frame, (float)i / VideoFrames);
            sheet.Paste(frame, i, VideoColumns);
        }
        return sheet;
    }

    // t runs from 0 to 1 over a video; a still is drawn at one moment of it.
    internal static void DrawGoldenDice(AdCanvas c, float t)
    {
        // Sizes follow the shorter side, so shapes keep their proportions on a 360 by 150 banner
        // as on a square.
        float s = MathF.Min(c.Width, c.Height);
        // The absolute sine makes three hops, touching down at t = 0, 1/3, 2/3 and 1.
        float bounce = MathF.Abs(MathF.Sin(t * MathF.PI * 3)) * s * 0.18f;
        float x = c.Width * (0.25f + 0.5f * t);
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau + t * 4;
            c.Circle(x + MathF.Cos(a) * s * 0.42f, c.Height * 0.55f + MathF.Sin(a) * s * 0.3f, s * 0.015f, 0xFFE98AFF);
        }
        // The fourth argument steps through 1 to 6: at t = 0.35, 2.1 is cut to 2 and gives 3. The
        // remainder wraps t = 1 back to 1 instead of 7.
        c.Die(x, c.Height * 0.62f - bounce, s * 0.42f, 1 + (int)(t * 6) % 6, t * MathF.Tau * 1.5f, 0xFFC93CFF, 0x6B3A00FF);
    }

    internal static void DrawFox(AdCanvas c, float t)
    {
        float s = MathF.Min(c.Width, c.Height);
        float x = c.Width * (0.2f + 0.6f * t), y = c.Height * 0.58f - MathF.Abs(MathF.Sin(t * MathF.PI * 4)) * s * 0.12f;
        // Painting order matters from here: ground, ears, head, muzzle, then eyes and nose, each
        // over the last.
        c.Rect(c.Width / 2f, c.Height * 0.9f, c.Width, c.Height * 0.2f, 0x0E3A2CFF);
        c.Triangle(x - s * 0.2f, y - s * 0.05f, x - s * 0.12f, y - s * 0.3f, x - s * 0.02f, y - s * 0.1f, 0xF2762EFF);
        c.Triangle(x + s * 0.2f, y - s * 0.05f, x + s * 0.12f, y - s * 0.3f, x + s * 0.02f, y - s * 0.1f, 0xF2762EFF);
        c.Circle(x, y, s * 0.2f, 0xF2762EFF);
        c.Triangle(x - s * 0.14f, y + s * 0.02f, x + s * 0.14f, y + s * 0.02f, x, y + s * 0.2f, 0xFFF3E6FF);
        c.Circle(x - s * 0.07f, y - s * 0.04f, s * 0.03f, 0x1B1038FF);
        c.Circle(x + s * 0.07f, y - s * 0.04f, s * 0.03f, 0x1B1038FF);
        c.Circle(x, y + s * 0.12f, s * 0.025f, 0x1B1038FF);
    }

    internal static void DrawGarden(AdCanvas c, float t)
    {
        float s = MathF.Min(c.Width, c.Height);
        c.Circle(c.Width * 0.8f, c.Height * 0.22f, s * 0.1f, 0xFFE066FF);
        c.Circle(c.Width * 0.3f, c.Height * 1.15f, s * 0.7f, 0x2F8F4EFF);
        c.Circle(c.Width * 0.85f, c.Height * 1.25f, s * 0.75f, 0x3FAE5EFF);
        for (int i = 0; i < 5; i++)
        {
            // Each plant starts 0.6 later than the one before and never shrinks below a fifth. At
            // t = 0.35 the five values are 1, 1, 0.55, 0.2 and 0.2; the last is full grown at t =
            // 0.68.
            float grow = Math.Clamp(t * 5 - i * 0.6f, 0.2f, 1f);
            float x = c.Width * (0.15f + i * 0.17f), baseY = c.Height * 0.8f;
            // The stem's middle rises by half its height, so its foot stays at baseY while it
            // grows and the flower sits on its tip.
            c.Rect(x, baseY - s * 0.1f * grow, s * 0.02f, s * 0.2f * grow, 0x1E5B3AFF);
            c.Circle(x, baseY - s * 0.2f * grow, s * 0.06f * grow, i % 2 == 0 ? 0xFF6FA8FFu : 0xFFD23FFFu);
        }
    }
}
