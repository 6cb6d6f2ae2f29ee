/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels or count colours.
 * Read walks the file's chunks, joins the compressed image data, inflates it and undoes the row
 * filters one row after another, from the top down. Unfilter and Paeth do that last step, and each
 * row needs the finished row above it. Formats outside the supported few are refused with an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>Just enough of a PNG reader to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel, row by row from the top left, whether or not the file had an alpha
    /// channel.
    /// </summary>
    readonly byte[] rgba;

    Png(int width, int height, byte[] rgba) { Width = width; Height = height; this.rgba = rgba; }

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        // With a width of 10, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. The coordinates
        // are not checked: an x beyond the width can land in the next row.
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many different colours the picture holds (alpha ignored).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the three colours into one int, so that equal colours collide in the set whatever
        // their alpha.
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG.");

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The loop
        // needs the first eight bytes of the next chunk to go on.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the
                // colour type between them decides the bytes per pixel.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read here.");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    var t => throw new InvalidDataException($"PNG colour type {t} is not read here."),
                };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve covers the length, type and checksum around the data: a 13-byte header chunk
            // moves the position from 8 to 33. The checksum is skipped, not verified.
            at += 12 + length;
        }

        // The image data may be split over several chunks but is one zlib stream, so it is joined
        // first, then rewound and inflated whole.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * channels;
        // Each row carries one filter byte before its pixels, hence stride + 1.
        if (raw.Length < (stride + 1) * height) throw new InvalidDataException("The PNG's image data is cut short.");

        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, which is what the filters expect above the top of the
        // picture.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right: the byte at i - bpp is already restored when it is used,
    /// and prev must be the restored row above. Neighbours left of the first pixel count as 0.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0, up = prev[i], upLeft = i >= bpp ? prev[i - bpp] : 0;
            // The cast keeps the sum modulo 256, as the format asks: 200 + 100 becomes 44.
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
            });
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to left, then up. For a = 10,
        // b = 20, c = 15 the estimate is 15, so c wins with distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
