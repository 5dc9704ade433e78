/*
 * Tests the server's simulated ad networks over HTTP. One test class shares a server whose config
 * file gives each slot its own rates and delay, the other a server without such a file. Both send
 * their loads through a static helper that builds the address, reads the JSON of a fill and can
 * number the loads. A numbered load answers the same when repeated, so tests on one server can use
 * the same numbers freely. Unnumbered loads advance a count on the server, so on the configured
 * server a single test may send them for a given slot.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using StbImageSharp;

namespace Kivrane.Server.Tests;

/// <summary>A server whose configuration sets the simulated networks' rates, each slot differently.</summary>
public sealed class AdConfigFixture : IAsyncLifetime
{
    /// <summary>
    /// Repeats the store_page value of the configuration below; change the two together.
    /// </summary>
    public const string StorePage = "https://apps.example.org/app?id=";

    /// <summary>
    /// The tests rest on these numbers. Google banners fail at 0.2 and fill a quarter of the
    /// remaining 0.8, which is 0.2 of the whole. Facebook banners always fill, which suits tests
    /// that need a creative, but they are the one slot with a delay. The trailing commas are part
    /// of the input, so the server's reader has to accept them.
    /// </summary>
    public const string Config = """
        {
          "store_page": "https://apps.example.org/app?id=",
          "promoted": ["com.skerrow.game", "com.kivrane.game", "com.mossbell.game"],
          "ads": {
            "seed": 42,
            "defaults": { "delay_ms": 0 },
            "google": {
              "interstitial": { "fill_rate": 0.8 },
              "banner": { "fill_rate": 0.25, "failure_rate": 0.2 },
            },
            "facebook": {
              "interstitial": { "fill_rate": 0 },
              "banner": { "fill_rate": 1, "delay_ms": 400 },
            },
          },
        }
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the first test that uses the fixture.
    /// </summary>
    private ServerFixture _server = null!;

    public HttpClient Client => _server.Client;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // The file is written before the server starts, so that the server finds it in the folder
        // it is given.
        await File.WriteAllTextAsync(Path.Combine(_dir, AdvertConfig.FileName), Config);
        _server = new ServerFixture(0, _dir);
        await _server.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer uses the folder when that is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }
}

internal static class AdLoads
{
    /// <summary>
    /// The lengths matter: a Google unit with 15 digits before the slash or 11 after it is refused
    /// further down.
    /// </summary>
    public const string GoogleUnit = "ca-app-pub-1234567890123456/1234567890";
    public const string FacebookUnit = "123456789012345_123456789012345";

    /// <summary>
    /// Anything but "google" gets the Facebook unit, so a misspelled network shows up as an answer
    /// from the server, not here.
    /// </summary>
    public static string Unit(string network) => network == "google" ? GoogleUnit : FacebookUnit;

    public static async Task<(HttpStatusCode Status, JsonElement? Creative, HttpResponseMessage Response)> LoadAsync(
        HttpClient client, string network, string format, string unit, string extra = "")
    {
        // The unit is escaped because a slash or a # occurs in some of them, and a bare # would
        // cut off the rest of the query. The extra part is added as it stands, so it must bring
        // its own & and escaping.
        var response = await client.GetAsync($"ads/{network}/{format}?unit={Uri.EscapeDataString(unit)}{extra}");
        // Stays null for any status but OK, so callers check the status before they use the
        // creative.
        JsonElement? creative = null;
        if (response.StatusCode == HttpStatusCode.OK)
        {
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            // The clone does not depend on the document it was parsed from, so it can be handed to
            // the caller.
            creative = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        // The response is returned open for tests that look at its headers or body; disposing it
        // is left to the caller.
        return (response.StatusCode, creative, response);
    }

    /// <summary>Loads 0 to count - 1, numbered by the client, a few at a time.</summary>
    public static async Task<HttpStatusCode[]> NumberedAsync(HttpClient client, string network, string format, int count)
    {
        var statuses = new HttpStatusCode[count];
        // Goes in steps of 20, and the last step may be shorter: a count of 50 gives 20, 20 and
        // 10.
        for (int start = 0; start < count; start += 20)
        {
            var batch = Enumerable.Range(start, Math.Min(20, count - start)).Select(async n =>
            {
                var (status, _, response) = await LoadAsync(client, network, format, Unit(network), $"&n={n}");
                response.Dispose();
                // Each load writes only to its own place, so no lock is needed and the result is
                // in number order, whichever answer comes first.
                statuses[n] = status;
            });
            // The query is lazy: enumerating it here is what starts the loads of this batch, and
            // the next batch waits until they are done.
            await Task.WhenAll(batch);
        }
        return statuses;
    }

    /// <summary>
    /// Asks for four bytes a pixel whatever the file holds; the opacity check below counts on that
    /// layout.
    /// </summary>
    public static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
}

/// <summary>Fill, no fill and failure as the configuration sets them, and the creatives a fill hands out.</summary>
public sealed class AdServingTests(AdConfigFixture server) : IClassFixture<AdConfigFixture>
{
    private const int Loads = 400;

    [Theory]
    [InlineData("google", "interstitial", 0.8, 0.0)]
    [InlineData("google", "banner", 0.2, 0.2)] // fills are a quarter of the loads that do not fail
    [InlineData("facebook", "interstitial", 0.0, 0.0)]
    [InlineData("facebook", "banner", 1.0, 0.0)]
    public async Task Fills_and_failures_come_in_the_shares_the_configuration_sets(string network, string format, double fills, double failures)
    {
        // Facebook banners wait 400 ms each, so they get 20 loads, a single batch. That is enough
        // for a slot whose share must be 1.
        var statuses = await AdLoads.NumberedAsync(server.Client, network, format, format == "banner" && network == "facebook" ? 20 : Loads);

        // The cast keeps the division from being done in whole numbers, which would give 0 for any
        // share below 1.
        double Share(Func<HttpStatusCode, bool> which) => statuses.Count(which) / (double)statuses.Length;
        // The margin of 0.06 is 24 loads out of 400: an expected share of 0.2 accepts 56 to 104
        // fills.
        Assert.InRange(Share(s => s == HttpStatusCode.OK), fills - 0.06, fills + 0.06);
        Assert.InRange(Share(s => s is HttpStatusCode.InternalServerError or HttpStatusCode.ServiceUnavailable), failures - 0.06, failures + 0.06);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.NoContent
            or HttpStatusCode.InternalServerError or HttpStatusCode.ServiceUnavailable, s.ToString()));
        if (failures > 0)
        {
            // Both kinds of server error turn up, so a client meets each.
            Assert.Contains(HttpStatusCode.InternalServerError, statuses);
            Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        }
    }

    [Fact]
    public async Task The_same_numbered_loads_answer_the_same_and_unnumbered_loads_follow_the_servers_count()
    {
        var first = await AdLoads.NumberedAsync(server.Client, "google", "banner", 60);
        var again = await AdLoads.NumberedAsync(server.Client, "google", "banner", 60);
        Assert.Equal(first, again);
        // Without this, a server that gives one fixed answer would pass the comparison above.
        Assert.True(first.Distinct().Count() >= 3, "the sequence mixes fills, no fills and failures");

        // No other test loads this slot without a number, so the server's count starts at 0 here.
        var counted = new List<HttpStatusCode>();
        // Sent one after another, because the server counts loads as they arrive. Its count then
        // runs from 0 to 59, like the numbers used above.
        for (int i = 0; i < 60; i++)
        {
            var (status, _, response) = await AdLoads.LoadAsync(server.Client, "google", "banner", AdLoads.GoogleUnit);
            response.Dispose();
            counted.Add(status);
        }
        Assert.Equal(first, counted);
    }

    [Fact]
    public async Task A_busy_network_says_when_to_try_again_and_no_answer_but_a_fill_has_a_body()
    {
        // Finds by trial which numbers give a busy and an empty answer, then repeats just those.
        // The lookup gives -1 when there is none, and the assertion stops the test there.
        var statuses = await AdLoads.NumberedAsync(server.Client, "google", "banner", 60);
        int busy = Array.IndexOf(statuses, HttpStatusCode.ServiceUnavailable);
        int empty = Array.IndexOf(statuses, HttpStatusCode.NoContent);
        Assert.True(busy >= 0 && empty >= 0);

        var (_, _, overloaded) = await AdLoads.LoadAsync(server.Client, "google", "banner", AdLoads.GoogleUnit, $"&n={busy}");
        // Delta is filled only when the header gives seconds; a header with a date would leave it
        // null and fail.
        Assert.Equal(TimeSpan.FromSeconds(1), overloaded.Headers.RetryAfter?.Delta);
        var (_, _, noFill) = await AdLoads.LoadAsync(server.Client, "google", "banner", AdLoads.GoogleUnit, $"&n={empty}");
        Assert.Empty(await noFill.Content.ReadAsByteArrayAsync());
        // A missing Cache-Control header gives null, which fails this check as well.
        Assert.True(noFill.Headers.CacheControl?.NoStore, "an answer about one load is never reused for the next");
    }

    [Fact]
    public async Task A_fill_promotes_the_listed_games_in_turn_skipping_the_asking_one_with_a_picture_and_store_page()
    {
        var seen = new List<string>();
        for (int n = 0; n < 6; n++)
        {
            // Names the asking game, which is the middle one of the three promoted. The other two
            // remain, so even numbers must give the first and odd numbers the last. This slot
            // fills every load, so no turn is lost.
            var (status, creative, _) = await AdLoads.LoadAsync(server.Client, "facebook", "banner", AdLoads.FacebookUnit, $"&n={n}&p=com.kivrane.game");
            Assert.Equal(HttpStatusCode.OK, status);
            var c = creative!.Value;
            string package = c.GetProperty("package").GetString()!;
            seen.Add(package);
            Assert.Equal(MakerGames.Find(package)!.Name, c.GetProperty("name").GetString());
            Assert.Equal(AdConfigFixture.StorePage + package, c.GetProperty("click").GetString());
            Assert.False(c.GetProperty("test").GetBoolean());
            Assert.Equal("facebook-banner-" + package, c.GetProperty("id").GetString());
            Assert.Equal((640, 100), (c.GetProperty("width").GetInt32(), c.GetProperty("height").GetInt32()));

            var image = new Uri(c.GetProperty("image").GetString()!);
            Assert.True(image.IsAbsoluteUri);
            // The picture's address must lead back to the host and port the client itself is
            // using.
            Assert.Equal(server.Client.BaseAddress!.Authority, image.Authority);
        }

        Assert.Equal(["com.skerrow.game", "com.mossbell.game", "com.skerrow.game", "com.mossbell.game", "com.skerrow.game", "com.mossbell.game"], seen);
    }

    [Fact]
    public async Task A_load_waits_the_configured_delay()
    {
        var clock = Stopwatch.StartNew();
        // The slow slot is loaded first, so any cost of a first request falls into the wide range
        // and not into the tight limit for the fast one.
        var (status, _, _) = await AdLoads.LoadAsync(server.Client, "facebook", "banner", AdLoads.FacebookUnit, "&n=0");
        var slow = clock.Elapsed;
        clock.Restart();
        var (quick, _, _) = await AdLoads.LoadAsync(server.Client, "google", "interstitial", AdLoads.GoogleUnit, "&n=0");
        var fast = clock.Elapsed;

        Assert.Equal(HttpStatusCode.OK, status);
        // The lower bound sits 10 ms below the configured 400 to allow for timer rounding.
        Assert.InRange(slow, TimeSpan.FromMilliseconds(390), TimeSpan.FromSeconds(5));
        // This slot fills only part of its loads, so both answers are fine; only the time matters
        // here.
        Assert.True(quick is HttpStatusCode.OK or HttpStatusCode.NoContent);
        Assert.True(fast < TimeSpan.FromMilliseconds(300), $"a slot without delay took {fast.TotalMilliseconds:0} ms");
    }

    [Theory]
    [InlineData("google", "interstitial", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData("google", "banner", "ca-app-pub-3940256099942544/6300978111")]
    [InlineData("facebook", "interstitial", "IMG_16_9_APP_INSTALL#123456789012345_123456789012345")]
    [InlineData("facebook", "banner", "VID_HD_16_9_46S_APP_INSTALL#123456789012345_123456789012345")]
    public async Task Test_units_always_fill_with_a_test_creative_even_where_nothing_else_fills_or_loads_fail(string network, string format, string unit)
    {
        // Facebook interstitials never fill here and a fifth of the Google banners fail.
        for (int n = 0; n < 25; n++)
        {
            // Twenty-five numbers in a row rule out luck: an ordinary Google banner load here
            // fills about one time in five.
            var (status, creative, _) = await AdLoads.LoadAsync(server.Client, network, format, unit, $"&n={n}");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(creative!.Value.GetProperty("test").GetBoolean());
            Assert.EndsWith($"/ads/creatives/{format}/test.png", creative.Value.GetProperty("image").GetString(), StringComparison.Ordinal);
            Assert.StartsWith($"{network}-{format}-test-", creative.Value.GetProperty("id").GetString(), StringComparison.Ordinal);
        }
    }
}

/// <summary>The built-in serving, the pictures and the inputs that are turned away.</summary>
public sealed class AdRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Without_a_configuration_a_load_takes_the_built_in_delay_and_test_units_fill()
    {
        var clock = Stopwatch.StartNew();
        var (status, creative, _) = await AdLoads.LoadAsync(server.Client, "google", "interstitial", "ca-app-pub-3940256099942544/1033173712");
        // The delay must come from the server's defaults, as no configuration is given; the fill
        // itself is certain because the unit is a test unit.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(290), TimeSpan.FromSeconds(5));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(AdvertConfig.DefaultStorePage + creative!.Value.GetProperty("package").GetString(), creative.Value.GetProperty("click").GetString());
    }

    [Fact]
    public async Task Without_a_configuration_about_four_loads_in_five_fill()
    {
        // Forty loads at once: the delay is the server's, not the client's to wait out one by one.
        var loads = Enumerable.Range(0, 40).Select(async n =>
        {
            var (status, _, response) = await AdLoads.LoadAsync(server.Client, "facebook", "interstitial", AdLoads.FacebookUnit, $"&n={n}");
            response.Dispose();
            return status;
        });
        // Enumerating the query here starts the forty loads together, so the test takes about one
        // delay and not forty.
        var statuses = await Task.WhenAll(loads);

        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.NoContent, s.ToString()));
        // Four in five of forty is 32, and the range leaves room on both sides for an uneven draw.
        // The line above also demands that no load fails by default.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 24, 38);
    }

    [Theory]
    [InlineData("interstitial", 1280, 720)]
    [InlineData("banner", 640, 100)]
    public async Task Every_creative_picture_decodes_at_its_formats_size_and_each_game_has_its_own(string format, int width, int height)
    {
        // The pictures are kept as text because a set compares byte arrays by reference, so equal
        // pictures would count as different ones.
        var bodies = new HashSet<string>();
        foreach (var name in MakerGames.All.Select(g => g.Package).Append("test"))
        {
            using var response = await server.Client.GetAsync($"ads/creatives/{format}/{name}.png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.NotNull(response.Headers.ETag);
            var png = await response.Content.ReadAsByteArrayAsync();
            // With four bytes a pixel, index 3 is the first alpha value. The loop below looks at
            // every 997th pixel, which is 65 samples of a banner.
            var image = AdLoads.Decode(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            // Opaque all over: the game draws it over its own screen.
            for (int i = 3; i < image.Data.Length; i += 4 * 997) Assert.Equal(255, image.Data[i]);
            bodies.Add(Convert.ToBase64String(png));
        }
        // One picture for each game and one for the test creative; two that are alike would make
        // the set smaller.
        Assert.Equal(MakerGames.All.Count + 1, bodies.Count);
    }

    [Fact]
    public async Task The_image_a_fill_names_is_served_at_that_address()
    {
        // A test unit is used because it is sure to fill, so there is an address to follow.
        var (_, creative, _) = await AdLoads.LoadAsync(server.Client, "google", "banner", "ca-app-pub-3940256099942544/6300978111");
        using var response = await server.Client.GetAsync(creative!.Value.GetProperty("image").GetString());
        var image = AdLoads.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((640, 100), (image.Width, image.Height));
    }

    /// <summary>
    /// Constants, because attribute arguments can be joined only from values known at compile time.
    /// </summary>
    private const string G = "ca-app-pub-1234567890123456/1234567890";
    private const string F = "123456789012345_123456789012345";

    /// <summary>
    /// A path that names no known slot or picture gives 404, with upper and lower case told apart;
    /// a known slot with a bad query gives 400. Giving unit or n twice is refused even when both
    /// values are good. The 19-digit n would still fit a signed 64-bit number, so it is turned away
    /// by a tighter limit than overflow.
    /// </summary>
    [Theory]
    [InlineData("/ads/admob/interstitial?unit=" + G, 404)]
    [InlineData("/ads/Google/interstitial?unit=" + G, 404)]
    [InlineData("/ads/google/video?unit=" + G, 404)]
    [InlineData("/ads/google/interstitial%3Cscript%3E?unit=" + G, 404)]
    [InlineData("/ads/google/interstitial", 400)]
    [InlineData("/ads/google/interstitial?unit=", 400)]
    [InlineData("/ads/google/interstitial?unit=" + F, 400)]
    [InlineData("/ads/facebook/banner?unit=" + G, 400)]
    [InlineData("/ads/google/interstitial?unit=ca-app-pub-123456789012345/1234567890", 400)]
    [InlineData("/ads/google/interstitial?unit=ca-app-pub-1234567890123456/12345678901", 400)]
    [InlineData("/ads/google/interstitial?unit=ca-app-pub-1234567890123456%2F1234567890%0A", 400)]
    [InlineData("/ads/google/interstitial?unit=%3Cscript%3Ealert(1)%3C/script%3E", 400)]
    [InlineData("/ads/facebook/interstitial?unit=NOT_A_TYPE%23123456789012345_123456789012345", 400)]
    [InlineData("/ads/facebook/interstitial?unit=123456789012345_123456789012345_1", 400)]
    [InlineData("/ads/facebook/interstitial?unit=" + F + "&unit=" + F, 400)]
    [InlineData("/ads/facebook/interstitial?unit=%EF%BC%91%EF%BC%92%EF%BC%93%EF%BC%94%EF%BC%95_123456789012345", 400)]
    [InlineData("/ads/google/banner?unit=" + G + "&n=-1", 400)]
    [InlineData("/ads/google/banner?unit=" + G + "&n=1.5", 400)]
    [InlineData("/ads/google/banner?unit=" + G + "&n=%3Cb%3E", 400)]
    [InlineData("/ads/google/banner?unit=" + G + "&n=1234567890123456789", 400)]
    [InlineData("/ads/google/banner?unit=" + G + "&n=1&n=2", 400)]
    [InlineData("/ads/creatives/banner/com.unknown.game.png", 404)]
    [InlineData("/ads/creatives/video/test.png", 404)]
    [InlineData("/ads/creatives/banner/..%2F..%2Fpromo%2Fcom.kivrane.game.png", 404)]
    [InlineData("/ads/creatives/banner/%2E%2E%2Fconfig.json", 404)]
    [InlineData("/ads/creatives/Banner/test.png", 404)]
    public async Task Bad_requests_are_turned_away_without_repeating_what_they_sent(string target, int expected)
    {
        var (status, body) = await server.RawGetAsync(target);

        Assert.Equal(expected, status);
        // These four texts would betray an echo or a leak: the first two come from the markup in
        // some rows, PNG stands at the start of a PNG file, and the digits occur in both sample
        // units.
        Assert.DoesNotContain("<", body, StringComparison.Ordinal);
        Assert.DoesNotContain("script", body, StringComparison.Ordinal);
        Assert.DoesNotContain("PNG", body, StringComparison.Ordinal);
        Assert.DoesNotContain("1234567890", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_unit_far_too_long_is_refused_before_any_wait()
    {
        // One refusal first, so the timed one measures the server's wait and not its first request.
        await server.RawGetAsync("/ads/facebook/banner?unit=x");
        var clock = Stopwatch.StartNew();
        // The shape is right, digits on both sides of an underscore, so only the length of 121
        // characters can be the reason for refusal.
        var (status, _) = await server.RawGetAsync("/ads/facebook/banner?unit=" + new string('1', 60) + "_" + new string('2', 60));
        Assert.Equal(400, status);
        // The limit lies below the built-in delay, which another test measures at 290 ms or more,
        // so a refusal that came after the wait would fail.
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(250), $"took {clock.Elapsed.TotalMilliseconds:0} ms");
    }
}
