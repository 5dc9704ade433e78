using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// A see-through picture is drawn in parts: solid ones unblended, clear ones not at all. That
/// gives the whole picture's pixels only if every texel a filtered sample in a solid part can read
/// is fully opaque, every texel a sample outside the parts can read is fully clear, and the parts
/// never overlap (a pixel blended twice would darken).
/// </summary>
public sealed class PictureRegionsTests
{
    /// <summary>Pictures with the shapes the game's have: walls with gaps, round buttons, soft edges.</summary>
    public static TheoryData<string> Pictures => new() { "houses", "disc", "speckled", "odd-size" };

    private static (byte[] Rgba, int W, int H) Make(string name)
    {
        int w = name == "odd-size" ? 203 : 200, h = name == "odd-size" ? 157 : 160;
        var px = new byte[w * h * 4];
        var rnd = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte a = name switch
                {
                    // Wide opaque walls under a soft roof line, with a clear gap between two houses.
                    "houses" => x is >= 70 and < 90 ? (byte)0 : y < 30 ? (byte)0 : y < 34 ? (byte)128 : (byte)255,
                    // A disc with an antialiased rim.
                    "disc" => Disc(x, y, w, h),
                    // Mostly opaque with single soft texels scattered over it: each spoils its neighbours too.
                    "speckled" => rnd.Next(90) == 0 ? (byte)200 : (byte)255,
                    // Edges off the cells' grid, on a picture whose sides are no multiple of a cell.
                    _ => x is < 13 or >= 150 || y < 21 ? (byte)0 : x == 101 ? (byte)90 : (byte)255,
                };
                px[(y * w + x) * 4 + 3] = a;
                px[(y * w + x) * 4] = (byte)x;
            }
        }
        return (px, w, h);
    }

    private static byte Disc(int x, int y, int w, int h)
    {
        float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f, r = MathF.Min(w, h) / 2f - 2;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return d <= r - 1 ? (byte)255 : d >= r + 1 ? (byte)0 : (byte)((r + 1 - d) * 127);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Solid_parts_read_only_opaque_texels_left_out_parts_only_clear_ones_and_no_part_overlaps(string name)
    {
        var (px, w, h) = Make(name);
        var regions = PictureRegions.Of(px, w, h);
        if (regions == null)
        {
            // Only a picture with too little to save may stay whole; the speckled one has too little.
            Assert.Equal("speckled", name);
            return;
        }
        Assert.True(regions.Solid.Length <= PictureRegions.MostSolid);
        // 0 uncovered, 1 solid, 2 blended; a second cover of a texel is an overlap.
        var cover = new int[w * h];
        foreach (var (parts, kind) in new[] { (regions.Solid, 1), (regions.Mixed, 2) })
        {
            foreach (var r in parts)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Width > 0 && r.Height > 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{r} outside {w}x{h}");
                for (int y = r.Y; y < r.Y + r.Height; y++)
                {
                    for (int x = r.X; x < r.X + r.Width; x++)
                    {
                        Assert.True(cover[y * w + x] == 0, $"texel {x},{y} is in two parts");
                        cover[y * w + x] = kind;
                    }
                }
            }
        }
        byte A(int x, int y) => px[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // A bilinear sample over this texel reads it and its eight neighbours at most
                // (clamped at the picture's edge, where the outer texels repeat).
                for (int ny = y - 1; ny <= y + 1; ny++)
                {
                    for (int nx = x - 1; nx <= x + 1; nx++)
                    {
                        if (cover[y * w + x] == 1) Assert.True(A(nx, ny) == 255, $"solid texel {x},{y} reads {nx},{ny} of alpha {A(nx, ny)}");
                        if (cover[y * w + x] == 0) Assert.True(A(nx, ny) == 0, $"left-out texel {x},{y} reads {nx},{ny} of alpha {A(nx, ny)}");
                    }
                }
            }
        }
        // The parts are worth having: a good share is solid or left out.
        int saved = cover.Count(c => c != 2);
        Assert.True(saved >= PictureRegions.LeastSaving * w * h, $"only {saved} of {w * h} texels saved");
    }

    [Fact]
    public void Neighbouring_cells_of_one_kind_are_joined_into_few_quads()
    {
        // The left part clear, the rest opaque: one solid block, one blended column of cells
        // where they meet, nothing else (a quad per cell would be 500 of them).
        int w = 200, h = 160;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 96; x < w; x++) px[(y * w + x) * 4 + 3] = 255;
        var regions = PictureRegions.Of(px, w, h)!;
        Assert.Equal([new PictureRegions.Rect(104, 0, 96, 160)], regions.Solid);
        Assert.Equal([new PictureRegions.Rect(88, 0, 16, 160)], regions.Mixed);
    }

    [Theory]
    [InlineData(120, 120)]   // too small to be worth the state changes (a round button)
    [InlineData(90, 280)]
    public void Small_pictures_stay_whole(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(i / 4 % w < w / 2 ? 0 : 255);
        Assert.Null(PictureRegions.Of(px, w, h));
    }

    [Fact]
    public void A_picture_soft_all_over_stays_whole()
    {
        int w = 300, h = 300;
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = 128;
        Assert.Null(PictureRegions.Of(px, w, h));
    }
}
