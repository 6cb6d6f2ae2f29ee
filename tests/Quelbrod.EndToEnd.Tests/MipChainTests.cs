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
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2, out int count);
        Assert.Equal(levels, count);
        int expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 2;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void EvenSizesAverageEachTwoByTwoAndOddOnesSampleTheFootprintCentre()
    {
        // 4 x 2, one channel: the first level down averages each 2 x 2 block, rounding to nearest.
        byte[] even = { 0, 10, 200, 201, 20, 30, 100, 100 };
        var chain = MipChain.Build(even, 4, 2, 1, out _);
        Assert.Equal(new byte[] { 0, 10, 200, 201, 20, 30, 100, 100, 15, 150, 83 }, chain);

        // 3 x 1 down to 1 x 1: the centre of the whole row is the middle texel, the edges do not leak in.
        var odd = MipChain.Build(new byte[] { 0, 90, 255 }, 3, 1, 1, out _);
        Assert.Equal(90, odd[^1]);

        // Channels stay apart.
        var rgba = MipChain.Build(new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 }, 2, 2, 4, out _);
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, rgba[^4..]);
    }
}
