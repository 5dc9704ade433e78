/*
 * Checks the promotion list, getPromoDetails.xml, and the pictures beside it under Folder: first
 * as a server without a configuration file gives them, then, in ConfiguredPromotionTests, in the
 * order a configuration sets. GameReading.PromotionList reads the list as the game does, so tests
 * compare package names rather than markup. Each picture is asked for by package name plus .png.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Xml.Linq;

namespace Kivrane.Server.Tests;

/// <summary>The promotion list and the pictures it names, from a server with no configuration file.</summary>
public sealed class PromotionTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Has no leading slash, so it can follow the client's base address; raw requests must add one
    /// themselves.
    /// </summary>
    internal const string Folder = "morvane_app_content_v4/promotion/appsdialog/LargeAdsPromo/";

    [Fact]
    public async Task The_list_names_every_game_in_order_and_holds_nothing_else()
    {
        var body = await server.Client.GetStringAsync(Folder + "getPromoDetails.xml");

        Assert.Equal(MakerGames.All.Select(g => g.Package), GameReading.PromotionList(body));
        // The game strips the markup by hand, so anything beyond the root and its ClickUrl elements would reach it.
        Assert.StartsWith("<xml>", body, StringComparison.Ordinal);
        var doc = XDocument.Parse(body);
        // PromotionList removes only the xml and ClickUrl tags, so a declaration would stay glued
        // to the first package name.
        Assert.Null(doc.Declaration);
        Assert.Equal("xml", doc.Root!.Name.LocalName);
        Assert.Empty(doc.Root.Attributes());
        // Parsing drops white space between elements, so line breaks in the list pass, while stray
        // text, comments or nested elements fail.
        Assert.All(doc.Root.Nodes(), n => Assert.True(n is XElement { Name.LocalName: "ClickUrl", HasElements: false }, n.ToString()));
    }

    [Fact]
    public async Task Every_game_has_a_picture_of_the_size_the_game_makes_its_texture()
    {
        var sizes = new List<(int, int)>();
        var bodies = new HashSet<string>();
        foreach (var game in MakerGames.All)
        {
            using var response = await server.Client.GetAsync(Folder + game.Package + ".png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var png = await response.Content.ReadAsByteArrayAsync();
            sizes.Add(GameReading.PngSize(png));
            // Text compares by value where byte arrays compare by reference, so the set's size
            // counts distinct pictures; two games sharing one would leave it short of
            // MakerGames.All.Count.
            bodies.Add(Convert.ToBase64String(png));
        }

        Assert.All(sizes, s => Assert.Equal((400, 344), s));
        Assert.Equal(MakerGames.All.Count, bodies.Count);
    }

    [Fact]
    public async Task A_picture_the_game_already_has_is_not_sent_again()
    {
        var url = Folder + MakerGames.All[1].Package + ".png";
        using var first = await server.Client.GetAsync(url);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        // Rebuilding the tag from its text drops a weak mark if there is one; If-None-Match
        // compares weakly, so the tag still matches.
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue(tag.Tag));
        using var second = await server.Client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Rows cover an unknown package, a wrong or missing extension, wrong case, the list's own name
    /// as a picture, and encoded steps towards other files.
    /// </summary>
    [Theory]
    [InlineData("com.unknown.game.png")]
    [InlineData("com.kivrane.game.jpg")]
    [InlineData("com.kivrane.game")]
    [InlineData("COM.KIVRANE.GAME.PNG")]
    [InlineData("getPromoDetails.png")]
    [InlineData("..%2Fscores.db")]
    [InlineData("..%2F..%2F..%2F..%2Fetc%2Fpasswd")]
    [InlineData("%2E%2E%2Fconfig.json")]
    [InlineData("com.kivrane.game.png%00")]
    [InlineData("com.kivrane.game%2Epng%2F..%2F..%2Fscores.db")]
    public async Task Anything_but_a_listed_package_name_finds_no_picture(string file)
    {
        // Sent raw so that %2F, %2E and %00 arrive as written.
        var (status, body) = await server.RawGetAsync("/" + Folder + file);

        // Kestrel itself turns away a NUL in the path (400); everything else reaches the lookup and misses.
        Assert.True(status is 404 or 400, $"status {status}");
        Assert.DoesNotContain("PNG", body, StringComparison.Ordinal);
    }
}

/// <summary>The list as a configuration file orders it.</summary>
public sealed class ConfiguredPromotionTests(ConfiguredServerFixture server) : IClassFixture<ConfiguredServerFixture>
{
    [Fact]
    public async Task The_configuration_chooses_which_games_are_promoted_and_in_what_order()
    {
        var body = await server.Client.GetStringAsync(PromotionTests.Folder + "getPromoDetails.xml");

        // Compares the whole list, so a game added beside these three fails as well as a changed
        // order.
        Assert.Equal(["com.skerrow.game", "com.kivrane.game", "com.mossbell.game"], GameReading.PromotionList(body));
        // A game left out of the list still has its picture and its place on the maker's pages.
        using var picture = await server.Client.GetAsync(PromotionTests.Folder + "com.tidewick.game.png");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
    }
}
