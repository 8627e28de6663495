using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>Mipmaps made on the processor must be laid out as a GL upload reads them, each level the average of the one before.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(512, 512, 10)]
    [InlineData(256, 64, 9)]
    [InlineData(64, 1, 7)]
    public void Levels_run_down_to_one_texel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += lw * lh * 4;
        Assert.Equal(total, MipChain.Of(new byte[w * h * 4], w, h).Length);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_under_it_and_follows_the_one_before()
    {
        // 4×2: the left half red-ish, the right half blue-ish, alpha rising along x.
        byte[] px =
        [
            200, 0, 0, 0,   100, 0, 0, 40,    0, 0, 10, 80,   0, 0, 30, 120,
            100, 0, 0, 0,   0, 0, 0, 40,      0, 0, 50, 80,   0, 0, 70, 120,
        ];
        var chain = MipChain.Of(px, 4, 2);
        Assert.Equal(px, chain[..32]);
        // 2×1, then 1×1 from it (a one-texel-high level pairs its row with itself).
        Assert.Equal(new byte[] { 100, 0, 0, 20, 0, 0, 40, 100 }, chain[32..40]);
        Assert.Equal(new byte[] { 50, 0, 20, 60 }, chain[40..44]);
    }
}
