using Xunit;

namespace Kivrane.Engine.Tests;

public sealed class CoverageAtlasTests
{
    [Theory]
    [InlineData(new byte[] { 255, 0, 255, 128, 255, 255 }, new byte[] { 0, 128, 255 })]
    // The grey is not what is kept, whatever it holds.
    [InlineData(new byte[] { 7, 9, 200, 1 }, new byte[] { 9, 1 })]
    [InlineData(new byte[0], new byte[0])]
    public void The_alpha_of_each_texel_is_kept_in_order(byte[] greyAlpha, byte[] alpha)
    {
        var kept = new byte[alpha.Length];
        CoverageAtlas.TakeAlpha(greyAlpha, kept);
        Assert.Equal(alpha, kept);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused_rather_than_read_past()
    {
        Assert.Throws<ArgumentException>(() => CoverageAtlas.TakeAlpha(new byte[5], new byte[3]));
    }
}
