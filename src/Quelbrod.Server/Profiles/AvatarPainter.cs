/*
 * Draws a square portrait whose colours follow from the number alone, so the same number and size
 * give the same picture. Paint tests each pixel against two circles, shoulders and then head, and
 * passes the RGBA bytes to PngEncoder. The number must not be negative, since % keeps the sign and
 * the index would fall outside the colour tables.
 */
namespace Quelbrod.Server.Profiles;

/// <summary>Paints a simple bust portrait: a coloured backdrop, shoulders and a head, chosen by number.</summary>
internal static class AvatarPainter
{
    private static readonly (byte R, byte G, byte B)[] Backdrops =
    [
        (0x4E, 0x79, 0xA7), (0xF2, 0x8E, 0x2B), (0x59, 0xA1, 0x4F), (0xB0, 0x7A, 0xA1),
        (0xE1, 0x57, 0x59), (0x76, 0xB7, 0xB2), (0xED, 0xC9, 0x48), (0x9C, 0x75, 0x5F),
    ];

    private static readonly (byte R, byte G, byte B)[] Skins =
    [
        (0xF1, 0xC2, 0x7D), (0xE0, 0xAC, 0x69), (0xC6, 0x86, 0x42), (0x8D, 0x55, 0x24), (0xFF, 0xDB, 0xAC),
    ];

    public static byte[] Paint(int number, int size)
    {
        var backdrop = Backdrops[number % Backdrops.Length];
        // The skin changes once per round of eight backdrops: 13 gives backdrop 5 and skin 1, and
        // the pairs repeat after 40 numbers.
        var skin = Skins[number / Backdrops.Length % Skins.Length];
        var shirt = Backdrops[(number + 3) % Backdrops.Length];
        var rgba = new byte[size * size * 4];
        var headX = size * 0.5f;
        var headY = size * 0.40f;
        var headR = size * 0.20f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var colour = backdrop;
                var dx = (x + 0.5f - headX) / (size * 0.36f);
                // The centre lies just below the picture, so only the top of the circle shows. At
                // size 100 it starts at about y = 66, under a head that ends at 60.
                var dy = (y + 0.5f - size * 1.02f) / (size * 0.36f);
                if (dx * dx + dy * dy <= 1f)
                {
                    colour = Darker(shirt);
                }
                var hx = x + 0.5f - headX;
                var hy = y + 0.5f - headY;
                if (hx * hx + hy * hy <= headR * headR)
                {
                    colour = skin;
                }
                var i = (y * size + x) * 4;
                rgba[i] = colour.R;
                rgba[i + 1] = colour.G;
                rgba[i + 2] = colour.B;
                rgba[i + 3] = 0xFF;
            }
        }
        return PngEncoder.Encode(size, size, rgba);
    }

    private static (byte R, byte G, byte B) Darker((byte R, byte G, byte B) c) =>
        ((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4));
}
