/*
 * Draws two profile pictures in code and keeps each as a texture. The first read of a property
 * paints its raster over a gradient backdrop and converts it; later reads return the same texture,
 * so its users share one instance.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>Profile pictures we draw ourselves: the offline bot's face and the picture of a player who has none.</summary>
internal static class Pictures
{
    /// <summary>
    /// Most coordinates below are fixed pixels for a 128 canvas; only the backdrop and the centre c
    /// follow this value.
    /// </summary>
    public const int Size = 128;

    static Texture? bot, user;

    /// <summary>A friendly robot head on violet.</summary>
    public static Texture Bot => bot ??= PaintBot().ToTexture("bot_picture");

    /// <summary>A plain head-and-shoulders silhouette on green, the usual "no picture yet".</summary>
    public static Texture DefaultUser => user ??= PaintUser().ToTexture("default_user_picture");

    static Raster Backdrop(Color top, Color bottom)
    {
        var r = new Raster(Size, Size);
        r.Map((x, y, _) => Color.Lerp(top, bottom, y / (float)Size));
        return r;
    }

    static Raster PaintBot()
    {
        var r = Backdrop(Color.Hex(0x9A7CFF), Color.Hex(0x5B3FD8));
        float c = Size / 2f;
        var steel = Color.Hex(0xDCE6F2);
        r.Line(c, 26, c, 14, 5, Color.Hex(0x3D4A5C));
        r.Circle(c, 13, 7, Color.Hex(0xFF4A5A));
        r.RoundRect(14, 50, 28, 78, 5, Color.Hex(0x3D4A5C));
        r.RoundRect(100, 50, 114, 78, 5, Color.Hex(0x3D4A5C));
        // Painted after the antenna and ears, so the head hides the antenna's foot and the inner 6
        // pixels of each ear.
        r.RoundRect(22, 26, 106, 104, 22, steel);
        r.RoundRect(32, 42, 96, 76, 14, Color.Hex(0x1A1A22));
        r.Circle(50, 59, 9, Color.Hex(0x5CF2FF));
        r.Circle(78, 59, 9, Color.Hex(0x5CF2FF));
        r.Circle(53, 56, 3, Color.White);
        r.Circle(81, 56, 3, Color.White);
        r.RoundRect(46, 86, 82, 94, 4, Color.Hex(0x3D4A5C));
        for (int i = 0; i < 3; i++) r.RoundRect(50 + i * 10, 87, 56 + i * 10, 93, 2, Color.Hex(0x7CFF6A));
        return r;
    }

    static Raster PaintUser()
    {
        var r = Backdrop(Color.Hex(0x6FE0A8), Color.Hex(0x2FA872));
        float c = Size / 2f;
        var fig = Color.Hex(0xF4FFF8);
        r.Circle(c, 50, 24, fig);
        // The ellipse spans y 82 to 162; Fill clips it at the canvas edge, leaving shoulders 8
        // pixels below the head, which ends at 74.
        r.Fill(new(14, 80, 114, 128), p => Sdf.Ellipse(p, new(c, 122), 48, 40), fig);
        return r;
    }
}
