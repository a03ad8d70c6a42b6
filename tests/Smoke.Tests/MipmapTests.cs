using FareRush.Engine.RaylibBackend;

namespace FareRush.Smoke;

/// <summary>The smaller levels made on the CPU: each the rounded average of 2x2 pixels above, down to 1x1.</summary>
public sealed class MipmapTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(64, 128, 8)]
    [InlineData(3, 5, 3)]   // odd sizes round down, as the driver's levels do
    [InlineData(512, 1, 10)]
    public void The_chain_runs_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, Mipmaps.LevelCount(w, h));
        var chain = Mipmaps.Chain(new byte[w * h * 2], w, h, 2, out int n);
        Assert.Equal(levels, n);
        long expected = 0;
        for (int l = 0, x = w, y = h; l < levels; l++, x = Math.Max(1, x / 2), y = Math.Max(1, y / 2)) expected += x * y * 2L;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_one_above_channel_by_channel()
    {
        // 4x2 RGBA: left square all (0, 10, 200, 255) but one pixel, right square a mix.
        byte[] top =
        [
            0, 10, 200, 255,   0, 10, 200, 255,   100, 0, 0, 0,     200, 0, 0, 255,
            0, 10, 200, 255,   4, 10, 200, 0,     100, 0, 0, 0,     201, 3, 0, 255,
        ];
        var chain = Mipmaps.Chain(top, 4, 2, 4, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(top, chain[..32]);
        // 2x1, then 1x1: (0+0+0+4+2)/4 = 1, (255*3+0+2)/4 = 191, (100+200+100+201+2)/4 = 150 ...
        Assert.Equal(new byte[] { 1, 10, 200, 191, 150, 1, 0, 128 }, chain[32..40]);
        Assert.Equal(new byte[] { 76, 6, 100, 160 }, chain[40..44]);
    }
}
