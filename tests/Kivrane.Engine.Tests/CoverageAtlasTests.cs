/*
 * Checks that TakeAlpha copies the second byte of each two-byte grey and alpha texel into a buffer
 * half as long, and throws when the two lengths do not match.
 */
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

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(64)]
    [InlineData(1000)]
    public void Texels_in_whole_vectors_and_in_the_tail_keep_their_own_alpha(int count)
    {
        var greyAlpha = new byte[count * 2];
        for (int i = 0; i < count; i++)
        {
            greyAlpha[2 * i] = 255;
            // Neighbours differ by 7, so an alpha moved by one place shows; only the low byte is
            // kept, so i = 37 gives 262, stored as 6.
            greyAlpha[2 * i + 1] = (byte)(i * 7 + 3);
        }
        var kept = new byte[count];
        CoverageAtlas.TakeAlpha(greyAlpha, kept);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (byte)(i * 7 + 3)), kept);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused_rather_than_read_past()
    {
        // Three alphas need six source bytes, so five cannot fill them.
        Assert.Throws<ArgumentException>(() => CoverageAtlas.TakeAlpha(new byte[5], new byte[3]));
    }
}
