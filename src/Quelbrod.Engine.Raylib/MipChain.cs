using System.Numerics;
using System.Runtime.InteropServices;

namespace Quelbrod.Engine.Raylib;

/// <summary>
/// Mipmap levels made on the CPU, laid end to end after the full-size image as raylib uploads them. Each level
/// samples the one above bilinearly at the centre of each texel's footprint, as the driver's own mipmap
/// generation does: where a size halves evenly that is the plain 2 x 2 average.
/// </summary>
/// <remarks>The levels live in native memory only until the upload: big pictures would otherwise sit in the
/// large-object heap as garbage until a full collection. The software rasteriser builds its mipmap blitter the first time it is asked for each kind of
/// texture, about 50 ms at launch, and a big texture costs it ~10 ms more each time; these loops cost a few.</remarks>
internal static class MipChain
{
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(1, Math.Max(width, height)));

    /// <summary>Bytes of every level of an image of <paramref name="channels"/> bytes a texel, the full-size one included.</summary>
    public static int Size(int width, int height, int channels)
    {
        int total = 0;
        for (int i = 0, w = width, h = height, n = LevelCount(width, height); i < n; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * channels;
        return total;
    }

    /// <summary>Writes every level into <paramref name="all"/> (<see cref="Size"/> bytes), the full-size one first; returns how many.</summary>
    public static int Build(ReadOnlySpan<byte> full, int width, int height, int channels, Span<byte> all)
    {
        int levels = LevelCount(width, height);
        full[..(width * height * channels)].CopyTo(all);
        int src = 0, dst = width * height * channels, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var from = all.Slice(src, sw * sh * channels);
            var to = all.Slice(dst, dw * dh * channels);
            if (sw == dw * 2 && sh == dh * 2) Halve(from, sw, to, dw, dh, channels);
            else Resample(from, sw, sh, to, dw, dh, channels);
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return levels;
    }

    /// <summary>Every level in native memory, for raylib to upload; free it with <see cref="NativeMemory.Free"/>.</summary>
    public static unsafe byte* BuildNative(ReadOnlySpan<byte> full, int width, int height, int channels, out int levels)
    {
        int size = Size(width, height, channels);
        var all = (byte*)NativeMemory.Alloc((nuint)size);
        levels = Build(full, width, height, channels, new Span<byte>(all, size));
        return all;
    }

    static void Halve(ReadOnlySpan<byte> s, int sw, Span<byte> d, int dw, int dh, int ch)
    {
        int row = sw * ch;
        for (int y = 0; y < dh; y++)
        {
            int top = 2 * y * row, bottom = top + row, o = y * dw * ch;
            for (int x = 0; x < dw * ch; x += ch)
            {
                int a = top + 2 * x, b = bottom + 2 * x;
                for (int c = 0; c < ch; c++)
                    d[o + x + c] = (byte)((s[a + c] + s[a + ch + c] + s[b + c] + s[b + ch + c] + 2) >> 2);
            }
        }
    }

    static void Resample(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh, int ch)
    {
        for (int y = 0; y < dh; y++)
        {
            Tap((y + 0.5f) * sh / dh - 0.5f, sh, out int y0, out int y1, out float fy);
            for (int x = 0; x < dw; x++)
            {
                Tap((x + 0.5f) * sw / dw - 0.5f, sw, out int x0, out int x1, out float fx);
                for (int c = 0; c < ch; c++)
                {
                    float top = s[(y0 * sw + x0) * ch + c] * (1 - fx) + s[(y0 * sw + x1) * ch + c] * fx;
                    float bottom = s[(y1 * sw + x0) * ch + c] * (1 - fx) + s[(y1 * sw + x1) * ch + c] * fx;
                    d[(y * dw + x) * ch + c] = (byte)(top * (1 - fy) + bottom * fy + 0.5f);
                }
            }
        }
    }

    /// <summary>The two texels either side of a sample position, clamped to the edge, and the weight of the second.</summary>
    static void Tap(float at, int size, out int first, out int second, out float weight)
    {
        at = Math.Clamp(at, 0, size - 1);
        first = (int)at;
        second = Math.Min(first + 1, size - 1);
        weight = at - first;
    }
}
