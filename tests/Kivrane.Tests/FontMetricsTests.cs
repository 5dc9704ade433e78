using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The content font measured from its file, as panels are sized before anything is drawn.</summary>
public sealed class FontMetricsTests
{
    private static readonly FontMetrics Content = new(UiFont.ContentFile(TestContent.Real, null));

    [Fact]
    public void The_content_font_is_read_and_its_letters_keep_their_own_widths()
    {
        Assert.True(Content.HasFont);
        Assert.True(Content.AtlasAdvance('W') > Content.AtlasAdvance('i'));
        Assert.True(Content.AtlasAdvance('m') > Content.AtlasAdvance('l'));
        // Cyrillic and Latin Extended letters are in the atlas, so not measured as '?'.
        Assert.NotEqual(Content.AtlasAdvance('?'), Content.AtlasAdvance('Ж'));
        Assert.NotEqual(Content.AtlasAdvance('?'), Content.AtlasAdvance('ł'));
    }

    [Theory]
    [InlineData(0x4E2D)]   // a CJK letter: no atlas glyph
    [InlineData(0x1F600)]  // beyond the basic plane
    [InlineData(0x0484)]   // a combining Cyrillic sign left out of the atlas
    public void A_letter_the_atlas_lacks_measures_as_the_question_mark_it_is_drawn_as(int cp)
    {
        Assert.Equal(Content.AtlasAdvance('?'), Content.AtlasAdvance(cp));
    }
}
