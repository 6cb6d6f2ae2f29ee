using StbImageWriteSharp;

namespace Quelbrod.Server.Profiles;

/// <summary>Writes an RGBA image as a PNG.</summary>
internal static class PngEncoder
{
    // The array itself, not a span: the writer takes an array, and a copy of a video's sheet is 12 MB.
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
