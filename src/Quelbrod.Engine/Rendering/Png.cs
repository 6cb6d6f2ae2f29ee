using StbImageWriteSharp;

namespace Quelbrod.Engine.Rendering;

/// <summary>Writes a texture as a PNG file: 8-bit RGB, or RGBA when asked to keep the alpha.</summary>
public static class Png
{
    public static byte[] Encode(Texture texture, bool keepAlpha = false)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = texture.Pixels;
        if (!keepAlpha)
        {
            var rgb = new byte[w * h * 3];
            for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
                (rgb[o], rgb[o + 1], rgb[o + 2]) = (pixels[i], pixels[i + 1], pixels[i + 2]);
            pixels = rgb;
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, keepAlpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }
}
