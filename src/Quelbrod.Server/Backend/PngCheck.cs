/*
 * Looks only at fixed places at the start and end of the bytes, without decoding the picture, and
 * returns the text of the first problem or null.
 */
using System.Buffers.Binary;

namespace Quelbrod.Server.Backend;

/// <summary>Tells a PNG file from anything else by its frame: signature, header chunk first, end chunk last.</summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static string? Problem(ReadOnlySpan<byte> png, int maxSide)
    {
        // The least size is 8 bytes of signature, 25 of header chunk and 12 of end chunk, 45 in
        // all. Testing it first keeps the slices below in bounds.
        if (png.Length < 8 + 25 + 12 || !png[..8].SequenceEqual(Signature))
        {
            return "imageData is not a PNG file";
        }
        var header = png[8..];
        if (BinaryPrimitives.ReadUInt32BigEndian(header) != 13 || !header[4..8].SequenceEqual("IHDR"u8))
        {
            return "imageData is not a PNG file (no header chunk)";
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
        // int and uint are compared as long, so a huge width does not turn negative and slip under
        // the limit.
        if (width == 0 || height == 0 || width > maxSide || height > maxSide)
        {
            return $"the picture must be 1 to {maxSide} pixels a side";
        }
        // An end chunk has no data, so it is exactly 12 bytes; anything after it fails here.
        var end = png[^12..];
        if (BinaryPrimitives.ReadUInt32BigEndian(end) != 0 || !end[4..8].SequenceEqual("IEND"u8))
        {
            return "imageData is not a whole PNG file (no end chunk)";
        }
        return null;
    }
}
