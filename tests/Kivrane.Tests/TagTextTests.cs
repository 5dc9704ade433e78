/*
 * Checks the two static readers of AlertHandlerPlugin: one lists the texts it finds around a tag,
 * the other gives a single text with or without its spaces. Null input counts as holding no text
 * in both.
 */
namespace Kivrane.Tests;

/// <summary>Reading element texts out of tagged text, without any XML parser.</summary>
public class TagTextTests
{
    [Theory]
    [InlineData("<r><t>x</t><t>   </t><t>y z</t></r>", new[] { "x", "y z" })]
    [InlineData("<t>x</t>\n  <t>y</t>", new[] { "x", "y" })]
    [InlineData("<t> x </t>", new[] { " x " })]
    [InlineData("<t>\t</t>", new string[0])]
    [InlineData("<t>a<b>c</b></t>", new string[0])]
    [InlineData("<u>x</u>", new string[0])]
    [InlineData("before <t>x</t> after", new[] { "before ", "x", " after" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    public void LoadParsedXmlGivesTheTextsOfTheTagThatHoldMoreThanBlanks(string? message, string[] expected)
    {
        // Text before and after the tag counts too, while a piece with other markup inside it is
        // dropped whole.
        Assert.Equal(expected, AlertHandlerPlugin.LoadParsedXml("t", message));
    }

    [Theory]
    [InlineData("<root><t>y z</t></root>", false, "yz")]
    [InlineData("<root><t>y z</t></root>", true, "y z")]
    [InlineData("<r><t> a b </t></r>", false, "ab")]
    [InlineData("<r><t>\ta b</t></r>", false, "\tab")]
    // The empty piece before the first element comes first.
    [InlineData("<t>y z</t>", true, "")]
    [InlineData("x y<t>z</t>", false, "xy")]
    [InlineData("<root></root>", true, "")]
    [InlineData(null, true, "")]
    public void LoadParsedXmlAndGetValueGivesTheFirstTextOutsideMarkup(string? message, bool withSpace, string expected)
    {
        // Without withSpace only space characters go: a leading tab stays, as the fourth row
        // shows.
        Assert.Equal(expected, AlertHandlerPlugin.LoadParsedXmlAndGetValue("t", message, withSpace));
    }
}
