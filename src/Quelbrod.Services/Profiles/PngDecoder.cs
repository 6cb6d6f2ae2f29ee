/*
 * Walks the chunks of a PNG held in memory, taking size and channel count from IHDR and gathering
 * the compressed bytes of IDAT until IEND. Inflating waits for the end of that walk, because one
 * zlib stream may be split across several IDAT chunks. Each row is then rebuilt by Unfilter from
 * the row above it, with Paeth as the predictor for filter 4, and widened to four bytes a pixel
 * for the Texture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Services.Profiles;

/// <summary>
/// Reads the plain PNGs profile services hand out: 8-bit RGB or RGBA, not interlaced. Anything else, or
/// anything malformed, is refused with an exception rather than guessed at.
/// </summary>
public static class PngDecoder
{
    public const int MaxSide = 2048;
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture Decode(ReadOnlySpan<byte> png, string name = "picture")
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = Signature.Length;
        while (true)
        {
            if (at + 8 > png.Length) throw new InvalidDataException("truncated chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            // The 12 covers length, type and checksum, four bytes each; adding in long keeps a
            // length near int.MaxValue from wrapping past the test.
            if (length < 0 || at + 12 + (long)length > png.Length) throw new InvalidDataException("chunk runs past the end");
            var data = png.Slice(at + 8, length);
            at += 12 + length;
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new InvalidDataException($"size {width}x{height} not accepted");
                if (data[8] != 8 || data[12] != 0 || data[10] != 0 || data[11] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images");
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("only RGB or RGBA images") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        if (channels == 0) throw new InvalidDataException("no header");
        var stride = width * channels;
        // Each row is led by one filter byte: 2 RGB pixels give a stride of 6 and 7 raw bytes a
        // row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the first row must see above it; afterwards the two
        // buffers swap after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (int x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[o] = row[x * channels];
                pixels[o + 1] = row[x * channels + 1];
                pixels[o + 2] = row[x * channels + 2];
                pixels[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new Texture(name, width, height, pixels);
    }

    /// <summary>
    /// Works in place from left to right, since left must already be rebuilt when the next pixel
    /// reads it. The cast wraps the sum modulo 256, so 250 plus 10 gives 4.
    /// </summary>
    static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0, above = up[i], corner = i >= bpp ? up[i - bpp] : 0;
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => left,
                2 => above,
                3 => (left + above) / 2,
                4 => Paeth(left, above, corner),
                _ => throw new InvalidDataException($"filter {filter}"),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
