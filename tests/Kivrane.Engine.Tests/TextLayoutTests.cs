using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>How text is broken into lines and stacked, with advances simple enough to check by hand.</summary>
public sealed class TextLayoutTests
{
    // Every letter 10 wide, except 'w' (20) and 'i' (5), so a wrong width shows in the numbers.
    private static float Advance(int cp) => cp switch { 'w' => 20, 'i' => 5, _ => 10 };

    public static TheoryData<string, float, string> Wrapping => new()
    {
        { "aaa bbb", 0, "aaa bbb|70" },                 // no box width: never wrapped
        { "aaa bbb", 50, "aaa|30 bbb|30" },              // the space at the break is dropped
        { "aa bb cc", 50, "aa bb|50 cc|20" },            // a line exactly as wide as the box still fits
        { "aaaaaaa", 30, "aaaaaaa|70" },                 // one word wider than the box stays whole
        { "a\nb", 0, "a|10 b|10" },                      // a newline always breaks
        { "a\n\nb", 100, "a|10 |0 b|10" },               // and an empty line between two is kept
        { "aaa\tbbb", 50, "aaa|30 bbb|30" },             // a tab breaks like a space
        { " aaaaa", 30, " aaaaa|60" },                   // a leading space is no place to break
        { "a iw", 30, "a|10 iw|25" },                    // the word that moves down keeps the width of its letters so far
        { "a b c d", 30, "a b|30 c d|30" },
        { "\U0001F600\U0001F600 a", 25, "\U0001F600\U0001F600|20 a|10" }, // a pair of surrogates is one letter
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Text_breaks_at_the_last_space_that_keeps_the_line_within_the_box(string text, float width, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.LayOut(text, width, Advance, lines);
        var shown = string.Join(" ", lines.Select(l => $"{text[l.Start..l.End]}|{l.Width}"));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Laying_out_again_replaces_the_lines_of_the_last_text()
    {
        var lines = new List<TextLine>();
        TextLayout.LayOut("a b c d e f", 20, Advance, lines);
        TextLayout.LayOut("ab", 20, Advance, lines);
        Assert.Equal([new TextLine(0, 2, 20)], lines);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(22.5f)]
    [InlineData(37.3f)]
    public void A_block_of_n_lines_fits_in_its_own_height_and_one_more_line_does_not(float fontPx)
    {
        for (int n = 1; n <= 6; n++)
        {
            float h = TextLayout.BlockHeight(n, fontPx);
            Assert.Equal(n, TextLayout.MaxLines(h + 0.01f, fontPx));
            Assert.Equal(n, TextLayout.MaxLines(TextLayout.BlockHeight(n + 1, fontPx) - 0.01f, fontPx));
        }
        // Lines stack at 1.15 sizes from top to top, the last one a bare size high.
        Assert.Equal(fontPx * 1.15f * 2 + fontPx, TextLayout.BlockHeight(3, fontPx), 3);
        // A box lower than one line still takes one.
        Assert.Equal(1, TextLayout.MaxLines(fontPx / 2, fontPx));
    }

    [Fact]
    public void A_font_file_that_is_not_a_font_measures_with_the_average_width_and_says_so()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var garbage = Path.Combine(dir, "garbage.ttf");
            File.WriteAllBytes(garbage, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            var empty = Path.Combine(dir, "empty.ttf");
            File.WriteAllBytes(empty, []);
            foreach (var file in new[] { garbage, empty, Path.Combine(dir, "missing.ttf") })
            {
                Assert.Null(TrueTypeMetrics.TryRead(file));
                var m = new FontMetrics(file);
                Assert.False(m.HasFont);
                // 0.62 of the atlas size, rounded down like every atlas advance.
                Assert.Equal(39, m.AtlasAdvance('i'));
                Assert.Equal(39, m.AtlasAdvance('W'));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_content_font_is_the_first_ttf_of_the_fonts_folder_by_name()
    {
        var root = Path.Combine(Path.GetTempPath(), "kivrane-tests", "fonts-" + Guid.NewGuid().ToString("N"));
        var fonts = Path.Combine(root, "fonts");
        Directory.CreateDirectory(fonts);
        try
        {
            Assert.Null(UiFont.ContentFile(Path.Combine(root, "nowhere"), null));
            Assert.Null(UiFont.ContentFile(root, null));
            File.WriteAllText(Path.Combine(fonts, "b.ttf"), "");
            File.WriteAllText(Path.Combine(fonts, "a.otf"), "");
            File.WriteAllText(Path.Combine(fonts, "B.ttf"), "");
            Assert.Equal(Path.Combine(fonts, "B.ttf"), UiFont.ContentFile(root, null));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
