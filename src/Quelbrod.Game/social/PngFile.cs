/*
 * Writes and reads pictures as PNG held wholly in memory. Encode compresses the rows, then wraps
 * them in three chunks through Chunk, which adds the length and checksum. Decode walks the chunks,
 * gathers the compressed data, inflates it, undoes each row's filter with Unfilter and widens the
 * pixels to RGBA. The header must have been read before the sizes it gives are used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quelbrod.Game.Social;

/// <summary>
/// The profile picture's file format: PNG, 8-bit RGBA written, 8-bit grey, RGB or RGBA (with or without alpha)
/// read back. That covers every file the game writes; anything else is refused with a reason.
/// </summary>
public static class PngFile
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The largest side read back: the picture is a small portrait, not a photograph.</summary>
    public const int MaxSide = 2048;

    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        using var raw = new MemoryStream();
        // The inner block closes the compressor before raw is read, since closing writes out its
        // last data and checksum; leaveOpen keeps raw open meanwhile.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each row begins with its filter number; 0 means the bytes are stored unchanged.
                z.WriteByte(0);
                z.Write(texture.Pixels, y * w * 4, w * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Bit depth 8 and colour type 6, RGBA. The last three bytes stay zero: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Reads a picture; throws <see cref="InvalidDataException"/> saying why it cannot.</summary>
    public static Texture Decode(byte[] bytes, string name)
    {
        if (!bytes.AsSpan().StartsWith(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, channels = 0;
        using var data = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            // The 12 covers the four-byte length, type and checksum around the body.
            if (length < 0 || pos + 12 + length > bytes.Length) throw new InvalidDataException("cut-off PNG chunk " + type);
            var body = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG is read");
                // Maps colour type to bytes per pixel; palette pictures, type 3, are refused here.
                // A channels value still at 0 later means no header was seen.
                channels = body[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException("PNG colour type " + body[9] + " is not read") };
                // The limit also keeps the sizes below within an int: 2048 x 2048 x 4 is
                // 16,777,216 bytes.
                if (w is < 1 or > MaxSide || h is < 1 or > MaxSide) throw new InvalidDataException($"size {w}x{h} not accepted");
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");
        int stride = w * channels;
        // One extra byte per row holds the filter: 10 x 10 RGB needs (30 + 1) x 10 = 310 bytes.
        var rows = new byte[(stride + 1) * h];
        data.Position = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            // Reads just the size the header promises; a shorter stream throws and is reported as
            // damaged.
            z.ReadExactly(rows);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new InvalidDataException("damaged PNG data", e);
        }
        var pixels = new byte[w * h * 4];
        // Starts as zeros because the first row is filtered as if a blank row lay above it.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = rows[y * (stride + 1)];
            // Copied out so that Unfilter can restore the row in place. The two buffers swap after
            // each row, and the older one is fully overwritten here.
            Array.Copy(rows, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < w; x++)
            {
                int s = x * channels, d = (y * w + x) * 4;
                (byte r, byte g, byte b, byte a) = channels switch
                {
                    1 => (cur[s], cur[s], cur[s], (byte)255),
                    2 => (cur[s], cur[s], cur[s], cur[s + 1]),
                    3 => (cur[s], cur[s + 1], cur[s + 2], (byte)255),
                    _ => (cur[s], cur[s + 1], cur[s + 2], cur[s + 3]),
                };
                (pixels[d], pixels[d + 1], pixels[d + 2], pixels[d + 3]) = (r, g, b, a);
            }
            (prev, cur) = (cur, prev);
        }
        return new Texture(name, w, h, pixels);
    }

    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        // Must run left to right, as each byte may need the already restored byte one pixel back.
        for (int i = 0; i < cur.Length; i++)
        {
            int left = i >= bpp ? cur[i - bpp] : 0, up = prev[i], corner = i >= bpp ? prev[i - bpp] : 0;
            // The casts wrap at 256, as the format expects: 200 + 100 gives 44.
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + left),
                2 => (byte)(cur[i] + up),
                3 => (byte)(cur[i] + (left + up) / 2),
                4 => (byte)(cur[i] + Paeth(left, up, corner)),
                _ => throw new InvalidDataException("PNG filter " + filter + " is not known"),
            };
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. For 10, 20 and 12 the estimate is 18, so b
        // wins. Ties must go to a, then b, to match what the encoder predicted.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the body alone, while the checksum covers type and body, which is why
        // those two are joined first.
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    static uint[]? table;

    static uint Crc(byte[] bytes)
    {
        // Built on first use and kept; each entry is the remainder of one byte value after eight
        // shifts.
        table ??= Enumerable.Range(0, 256).Select(i =>
        {
            uint c = (uint)i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        // Starting from all ones and inverting at the end are both part of PNG's checksum; other
        // readers reject a file without them.
        uint crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
