using Quelbrod.Engine.Raylib;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The mipmaps the window uploads with its textures, made on the CPU instead of by the driver.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(576, 960, 10)] // the board floor: widths 576 … 9, 4, 2, 1; heights 960 … 15, 7, 3, 1
    [InlineData(256, 512, 10)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 8, 4)]
    public void EveryLevelDownToOneTexelIsLaidOutAsRaylibReadsIt(int width, int height, int levels)
    {
        int expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 2;
        Assert.Equal(expected, MipChain.Size(width, height, 2));
        // One byte spare at the end: the levels must fill exactly their size and no more.
        var chain = new byte[expected + 1];
        chain[^1] = 77;
        Assert.Equal(levels, MipChain.Build(new byte[width * height * 2], width, height, 2, chain));
        Assert.Equal(77, chain[^1]);
    }

    static byte[] Chain(byte[] full, int width, int height, int channels)
    {
        var all = new byte[MipChain.Size(width, height, channels)];
        MipChain.Build(full, width, height, channels, all);
        return all;
    }

    [Fact]
    public void EvenSizesAverageEachTwoByTwoAndOddOnesSampleTheFootprintCentre()
    {
        // 4 x 2, one channel: the first level down averages each 2 x 2 block, rounding to nearest.
        byte[] even = { 0, 10, 200, 201, 20, 30, 100, 100 };
        var chain = Chain(even, 4, 2, 1);
        Assert.Equal(new byte[] { 0, 10, 200, 201, 20, 30, 100, 100, 15, 150, 83 }, chain);

        // 3 x 1 down to 1 x 1: the centre of the whole row is the middle texel, the edges do not leak in.
        var odd = Chain(new byte[] { 0, 90, 255 }, 3, 1, 1);
        Assert.Equal(90, odd[^1]);

        // Channels stay apart.
        var rgba = Chain(new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 }, 2, 2, 4);
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, rgba[^4..]);
    }
}
