/*
 * Builds a PNG in memory and returns its bytes. Encode packs the four-byte source pixels into
 * rows, compresses them with zlib, and passes header, data and end marker to Chunk in the order
 * the format requires. Chunk frames each one with its length and a checksum from Crc, which reads
 * a table built once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quelbrod.Engine.Rendering;

/// <summary>Writes a texture as a PNG file: 8-bit RGB, or RGBA when asked to keep the alpha.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture texture, bool keepAlpha = false)
    {
        int channels = keepAlpha ? 4 : 3, w = texture.Width, h = texture.Height;
        // Each row has one extra byte for its filter type: a 2 by 2 RGB image takes (2 * 3 + 1) *
        // 2 = 14 bytes.
        var raw = new byte[(w * channels + 1) * h];
        var src = texture.Pixels;
        for (int y = 0, o = 0; y < h; y++)
        {
            raw[o++] = 0; // no filter on the row
            for (int x = 0, i = y * w * 4; x < w; x++, i += 4)
                for (int c = 0; c < channels; c++) raw[o++] = src[i + c];
        }
        using var deflated = new MemoryStream();
        // Disposing the compressor writes its last block, so this must end before deflated is
        // read; leaveOpen keeps that stream usable.
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)(keepAlpha ? 6 : 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // The checksum covers type and data but not the length, so the two are joined first.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        s.Write(four);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
