/*
 * Requests the advert configuration and the promotion switch over HTTP and reads the bodies with
 * the GameReading helpers, so the tests judge what the game would understand as well as the raw
 * text. One class talks to a server with a configuration file, the other to a server without one,
 * and xUnit shares one fixture among the tests of a class. The tests only read, so they need no
 * order. Both classes build the configuration request with ConfigurationUrl.
 */
using System.Net;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using static Kivrane.Server.Tests.GameReading;

namespace Kivrane.Server.Tests;

/// <summary>The configuration request and the promotion switch, answered from a configuration file.</summary>
public sealed class AdvertAnswerTests(ConfiguredServerFixture server) : IClassFixture<ConfiguredServerFixture>
{
    /// <summary>
    /// The path has no leading slash, so it resolves under the client's base address. The package
    /// goes in unescaped, so callers must pass only characters that are valid in a query value.
    /// </summary>
    internal static string ConfigurationUrl(string package) =>
        $"admin/status_files/get_ads_visibility_status.php?urlversion=1&p={package}&v=12&xml=1";

    /// <summary>
    /// Keep and AdvertsOff are single digits that make up the whole body, so they are compared
    /// exactly. A configuration passes null and is checked by kind alone.
    /// </summary>
    [Theory]
    [InlineData("com.kivrane.game", Kind.Configuration, null)]
    [InlineData("com.unknown.game", Kind.Configuration, null)]
    [InlineData("com.kept.game", Kind.Keep, "4")]
    [InlineData("com.blocked.game", Kind.AdvertsOff, "3")]
    public async Task Each_package_gets_the_answer_its_entry_asks_for(string package, Kind expected, string? exact)
    {
        var body = await server.Client.GetStringAsync(ConfigurationUrl(package));

        Assert.Equal(expected, Classify(body));
        if (exact is not null) Assert.Equal(exact, body);
    }

    [Fact]
    public async Task The_game_reads_a_package_entry_over_the_files_defaults_over_the_built_in_ones()
    {
        var quiet = await server.Client.GetStringAsync(ConfigurationUrl("com.quiet.game"));
        var own = await server.Client.GetStringAsync(ConfigurationUrl("com.kivrane.game"));

        // The package's own values.
        Assert.Equal("ca-app-pub-1111111111111111/2222222222", Field(quiet, "GoogleFullAd"));
        Assert.Equal(10, Integer(quiet, "IsShowFB"));
        Assert.Contains('a', Field(quiet, "BannerPriority"));
        Assert.Equal(0, Integer(quiet, "IsShowAdOnSwitch"));
        // The file's defaults under both, the built-in ones under those.
        Assert.Equal(70, Integer(quiet, "ShowPerc"));
        Assert.Equal(70, Integer(own, "ShowPerc"));
        Assert.Equal(AdvertConfig.BuiltInDefaults.GoogleBannerAd, Field(quiet, "GoogleBannerAd"));
        // The same field falls through to the built-in value here, while com.quiet.game has its
        // own, so one package's entry must not leak into another's answer.
        Assert.Equal(AdvertConfig.BuiltInDefaults.GoogleFullAd, Field(own, "GoogleFullAd"));
        Assert.DoesNotContain('a', Field(own, "BannerPriority"));
        Assert.Equal(1, Integer(own, "IsCheckUpdate"));
    }

    [Theory]
    [InlineData("urlversion=1&p=12&p=com.blocked.game", true)]
    [InlineData("urlversion=1&p=12&p=com.quiet.game", true)]
    [InlineData("urlversion=1&p=12&p=com.unknown.game", false)]
    // A version with a 3 in it must not reach the answer, where the game would read it as "off".
    [InlineData("urlversion=1&p=33&p=com.kivrane.game", false)]
    // Whichever place the package has among the two.
    [InlineData("urlversion=1&p=com.blocked.game&p=12", true)]
    [InlineData("urlversion=1&p=com.kivrane.game", false)]
    public async Task The_promotion_switch_takes_the_package_from_the_doubled_p(string query, bool off)
    {
        var body = await server.Client.GetStringAsync("adsserver/get_ads_visibility_status.php?" + query);

        // The body must be the bare digit, with nothing of the query echoed: p=33 beside
        // com.kivrane.game has to give 1.
        Assert.Equal(off ? "3" : "1", body);
        Assert.Equal(off, PromotionsOff(body));
    }

    /// <summary>
    /// Pairs both paths with all ten queries, which makes 20 cases, so the two endpoints are held
    /// to the same rule for package names.
    /// </summary>
    public static TheoryData<string, string> BadPackageQueries()
    {
        string[] paths = ["/admin/status_files/get_ads_visibility_status.php", "/adsserver/get_ads_visibility_status.php"];
        // In turn: no p, an empty p, a name without a dot, a part starting with a digit, an empty
        // part, a hyphen, a space, a letter outside ASCII, markup, and two numbers with no name
        // among them.
        string[] queries =
        [
            "urlversion=1&v=12&xml=1", "urlversion=1&p=&v=12&xml=1", "urlversion=1&p=com&v=12", "urlversion=1&p=1com.game",
            "urlversion=1&p=com..game", "urlversion=1&p=com.game-x", "urlversion=1&p=com.game%20x", "urlversion=1&p=com.g%C3%A4me",
            "urlversion=1&p=%3Cxml%3E.ShowPerc", "urlversion=1&p=12&p=34",
        ];
        var data = new TheoryData<string, string>();
        foreach (var p in paths)
        {
            foreach (var q in queries) data.Add(p, q);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPackageQueries))]
    public async Task A_request_without_a_package_name_is_refused_in_words_the_game_ignores(string path, string query)
    {
        var (status, body) = await server.RawGetAsync(path + "?" + query);

        Assert.Equal(400, status);
        Assert.Equal(Kind.Nothing, Classify(body));
        Assert.False(PromotionsOff(body));
        // A lone 4 is the Keep answer, so the refusal may not contain that digit anywhere. Echoing
        // p=34 or the status 400 in the text would break this.
        Assert.DoesNotContain('4', body);
    }
}

/// <summary>The answer a server gives with no configuration file at all.</summary>
public sealed class BuiltInAdvertAnswerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_built_in_answer_is_a_complete_configuration_with_identifiers_of_the_networks_forms()
    {
        using var response = await server.Client.GetAsync(AdvertAnswerTests.ConfigurationUrl("com.kivrane.game"));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Kind.Configuration, Classify(body));
        // One root holding the ten fields in the order the game reads them, no declaration line.
        var doc = XDocument.Parse(body);
        Assert.Null(doc.Declaration);
        // Comparing the sequences fails on a missing, extra or swapped field alike.
        Assert.Equal(["IsCheckUpdate", "GoogleFullAd", "GoogleBannerAd", "FbUnitId", "IsShowFB", "ISDelayFB", "ShowPerc",
            "IsShowFBonStart", "BannerPriority", "IsShowAdOnSwitch"], doc.Root!.Elements().Select(e => e.Name.LocalName));

        Assert.Equal(1, Integer(body, "IsCheckUpdate"));
        // BannerPriority is left out because it holds letters, not a number. Integer gives null
        // for text it cannot read as a whole number.
        foreach (var tag in new[] { "IsShowFB", "ISDelayFB", "ShowPerc", "IsShowFBonStart", "IsShowAdOnSwitch" })
        {
            Assert.True(Integer(body, tag) is not null, tag + " must read as a whole number, or the game drops the answer");
        }
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), Field(body, "GoogleFullAd"));
        Assert.Matches(new Regex(@"^ca-app-pub-\d{16}/\d{10}$"), Field(body, "GoogleBannerAd"));
        Assert.Matches(new Regex(@"^\d{15}_\d{15}$"), Field(body, "FbUnitId"));
        // With no configuration file the package has no influence, so another name must get the
        // identical body.
        Assert.Equal(body, await server.Client.GetStringAsync(AdvertAnswerTests.ConfigurationUrl("com.someone.else")));
    }
}
