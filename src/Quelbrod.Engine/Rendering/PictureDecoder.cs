using StbImageSharp;

namespace Quelbrod.Engine.Rendering;

/// <summary>
/// Turns a PNG or JPEG file into an RGBA texture, whatever its colour type (grey, palette, alpha, 16-bit). The
/// size is read from the header first, so an oversized picture is refused before it is unpacked.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The largest side read: pictures are portraits, ads and stills, not photographs.</summary>
    public const int MaxSide = 2048;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Decodes the picture; throws <see cref="InvalidDataException"/> saying why when it cannot.</summary>
    public static Texture Decode(byte[] bytes, string name = "picture")
    {
        // The library reads more formats than pictures arrive in; the others stay out.
        if (!bytes.AsSpan().StartsWith(PngSignature) && !bytes.AsSpan().StartsWith(JpegSignature))
            throw new InvalidDataException("not a PNG or JPEG picture");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                ?? throw new InvalidDataException("unreadable picture header");
            if (info.Width is < 1 or > MaxSide || info.Height is < 1 or > MaxSide)
                throw new InvalidDataException($"size {info.Width}x{info.Height} not accepted (at most {MaxSide} a side)");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // The library reports a damaged picture with a bare exception, a cut-off one with an empty message.
            var reason = e.Message.Trim('\0', ' ');
            throw new InvalidDataException(reason.Length > 0 ? $"damaged picture: {reason}" : "damaged or cut-off picture", e);
        }
    }
}
