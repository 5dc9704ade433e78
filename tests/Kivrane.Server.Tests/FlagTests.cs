/*
 * Drives the flag lookup at CountryFlag/Getflag.aspx and the pictures under flags/ over HTTP,
 * against one server shared by the class, and loads FlagCatalog directly for the case of a missing
 * or incomplete folder. Lookup tests compare the plain-text answer with Expected, which builds the
 * address from the server's own. Requests whose exact bytes matter go through RawGetAsync or
 * RawAsync, because HttpClient would tidy them. The sweep over the countries and the comparison
 * with the picker list both read the name table through ReadNames, which keeps the file's order.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>The flag address the leaderboard asks for, and the pictures behind it.</summary>
public sealed class FlagTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Points at the content beside the running test binaries; the picker comparison walks up to
    /// the source tree's copy instead.
    /// </summary>
    private static string FlagsFolder => Path.Combine(AppContext.BaseDirectory, "Content", "flags");

    private string Expected(string code) => $"{server.Server.Address}flags/{code}.png";

    /// <summary>
    /// Rows vary letter case, outer underscores, accents kept or dropped (%C3%B4 is ô) and hyphen
    /// against underscore. "Congo" must give cg while the long bracketed form gives cd, so dropping
    /// a bracketed part must not mix the two up.
    /// </summary>
    [Theory]
    [InlineData("France", "fr")]
    [InlineData("FRANCE", "fr")]
    [InlineData("_france_", "fr")]
    [InlineData("C%C3%B4te_d%27Ivoire", "ci")]
    [InlineData("cote_d'ivoire", "ci")]
    [InlineData("%C3%85LAND_ISLANDS", "ax")]
    [InlineData("aland_islands", "ax")]
    [InlineData("Cura%C3%A7ao", "cw")]
    [InlineData("Turkiye", "tr")]
    [InlineData("saint_barth%C3%A9lemy", "bl")]
    [InlineData("Guinea-Bissau", "gw")]
    [InlineData("Guinea_Bissau", "gw")]
    [InlineData("United_Kingdom_of_Great_Britain_and_Northern_Ireland_(the)", "gb")]
    // Shorter forms a player may type: "(the)" left out wins over the bracket-free form of another.
    [InlineData("Gambia", "gm")]
    [InlineData("Congo", "cg")]
    [InlineData("Congo_(the_Democratic_Republic_of_the)", "cd")]
    [InlineData("Bolivia", "bo")]
    [InlineData("Tanzania", "tz")]
    [InlineData("Falkland_Islands", "fk")]
    public async Task A_country_name_gives_the_address_of_its_flag(string country, string code)
    {
        // The row goes into the query as it stands, so its escapes must already be written;
        // escaping here would turn %C3 into %25C3.
        using var response = await server.Client.GetAsync($"CountryFlag/Getflag.aspx?country={country}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Expected(code), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A code such as "fr" does not count as a name, and a short form that fits several countries,
    /// such as "Korea", gets 404 rather than one of them.
    /// </summary>
    [Theory]
    [InlineData("?country=Atlantis")]
    [InlineData("?country=fr")]
    [InlineData("?country=Korea")]
    [InlineData("?country=Virgin_Islands")]
    [InlineData("?country=France_Germany")]
    [InlineData("?country=")]
    [InlineData("?country=___")]
    [InlineData("?country=%")]
    [InlineData("?Gamecode=Kivrane")]
    [InlineData("")]
    public async Task Unknown_ambiguous_or_missing_countries_have_no_flag(string query)
    {
        // HttpClient would send the lone "%" as "%25", so the broken escape would not arrive as
        // written.
        var (status, body) = await server.RawGetAsync("/CountryFlag/Getflag.aspx" + query);

        Assert.Equal(404, status);
        Assert.DoesNotContain("/flags/", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_long_name_has_no_flag_and_costs_nothing()
    {
        // Expects 404, not the 414 that LimitsTests gets for 10,000 letters, so a name of this
        // length must still pass the limit on the request line.
        var (status, _) = await server.RawGetAsync("/CountryFlag/Getflag.aspx?country=" + new string('a', 3000));
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task The_address_is_built_from_the_host_the_client_reached()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "CountryFlag/Getflag.aspx?country=Peru");
        // The connection still goes to the loopback address and only the header changes, so an
        // answer built from the listening address would fail here.
        request.Headers.Host = "scores.kivrane.test:8085";
        using var response = await server.Client.SendAsync(request);
        Assert.Equal("http://scores.kivrane.test:8085/flags/pe.png", await response.Content.ReadAsStringAsync());

        // HTTP/1.0 may come without a Host: the address the connection arrived on stands in.
        var (status, body) = await RawAsync("GET /CountryFlag/Getflag.aspx?country=Peru HTTP/1.0\r\n\r\n");
        Assert.Equal(200, status);
        Assert.Equal(Expected("pe"), body);
    }

    [Fact]
    public async Task Every_country_as_the_game_sends_it_leads_to_a_64x48_png()
    {
        var names = ReadNames(Path.Combine(FlagsFolder, FlagCatalog.NamesFile));
        // Guards the loop below: an empty or cut-down table would otherwise pass with little or
        // nothing checked.
        Assert.True(names.Count >= 249, $"only {names.Count} names");
        // Misses are gathered so that one run names each failing country instead of stopping at
        // the first.
        var failures = new List<string>();
        foreach (var (name, code) in names)
        {
            using var lookup = await server.Client.GetAsync($"CountryFlag/Getflag.aspx?country={ServerFixture.AsGameSends(name)}");
            var address = await lookup.Content.ReadAsStringAsync();
            if (lookup.StatusCode != HttpStatusCode.OK || address != Expected(code))
            {
                failures.Add($"{name}: {(int)lookup.StatusCode} {address}");
                // Without the expected address there is no picture to fetch, and the body may be
                // an error text that is no address at all.
                continue;
            }
            // The address is absolute, so the client follows it as given and does not apply its
            // base address.
            using var picture = await server.Client.GetAsync(address);
            var png = await picture.Content.ReadAsByteArrayAsync();
            // PngSize decodes the whole picture, so a truncated file gives (0, 0) and fails even
            // when its header says 64x48.
            if (picture.StatusCode != HttpStatusCode.OK || picture.Content.Headers.ContentType?.MediaType != "image/png" || PngSize(png) != (64, 48))
                failures.Add($"{name}: picture {(int)picture.StatusCode} {picture.Content.Headers.ContentType} {PngSize(png)}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public async Task A_picture_is_cacheable_and_revalidates_to_304()
    {
        using var first = await server.Client.GetAsync("flags/jp.png");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The pattern also fails when the header or its max-age is missing; a max-age of exactly
        // 24 hours passes.
        Assert.True(first.Headers.CacheControl is { Public: true, MaxAge.TotalDays: >= 1 }, first.Headers.CacheControl?.ToString());
        var etag = first.Headers.ETag ?? throw new Xunit.Sdk.XunitException("no ETag");
        // Different pictures must carry different tags; a constant tag would keep answering 304
        // after a picture had changed.
        Assert.NotEqual(etag, (await server.Client.GetAsync("flags/fr.png")).Headers.ETag);

        using var again = new HttpRequestMessage(HttpMethod.Get, "flags/jp.png");
        again.Headers.IfNoneMatch.Add(etag);
        using var second = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Rows try wrong case, wrong length, a digit, extra or missing extensions, other file names
    /// and steps out of the folder. Decoded and resolved as a path,
    /// "/flags/..%2F..%2Fflags%2Ffr.png" would become /flags/fr.png, so that row fails if encoded
    /// slashes count as path steps.
    /// </summary>
    [Theory]
    [InlineData("/flags/FR.png")]
    [InlineData("/flags/zz.png")]
    [InlineData("/flags/fra.png")]
    [InlineData("/flags/f.png")]
    [InlineData("/flags/f1.png")]
    [InlineData("/flags/fr.png.png")]
    [InlineData("/flags/fr")]
    [InlineData("/flags/../x.png")]
    [InlineData("/flags/..%2Fx.png")]
    [InlineData("/flags/..%2F..%2Fflags%2Ffr.png")]
    [InlineData("/flags/%2e%2e/names.json")]
    [InlineData("/flags/names.json")]
    [InlineData("/flags/LICENSE-flag-icons.txt")]
    [InlineData("/flags/%20fr.png")]
    [InlineData("/flags/abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz.png")]
    public async Task Anything_but_a_known_lower_case_code_is_not_found(string target)
    {
        // HttpClient would collapse "/flags/../x.png" to "/x.png" before sending it.
        var (status, body) = await server.RawGetAsync(target);

        Assert.Equal(404, status);
        // The letters of a PNG signature survive the UTF-8 decoding of the body, so picture data
        // behind any status would show up here.
        Assert.DoesNotContain("PNG", body, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_table_matches_the_game_picker_list()
    {
        // Climbs from the test output until the solution file is found; at the drive's root
        // GetDirectoryName gives null and the test stops with an error instead of looping.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kivrane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no source tree above the tests");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "src", "Kivrane", "Content", "countries", "countries.json")));
        // Only the picker's codes are lowered, so the server's table must already hold lower-case
        // ones.
        var picker = doc.RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("code").GetString()!.ToLowerInvariant())).ToList();

        // The lists are compared pair by pair in order, so a country moved in one file fails as
        // much as a missing one.
        Assert.Equal(picker, ReadNames(Path.Combine(root, "src", "Kivrane.Server", "Content", "flags", FlagCatalog.NamesFile)));
    }

    [Fact]
    public void A_missing_folder_or_picture_leaves_the_country_without_a_flag()
    {
        var log = new LogCapture();
        using var factory = LoggerFactory.Create(b => b.AddProvider(log));
        var logger = factory.CreateLogger("flags");
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-flag-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet: loading must give an empty catalog and a log line,
            // not an exception.
            var none = FlagCatalog.Load(dir, logger);
            Assert.Equal((0, 0), (none.PictureCount, none.NameCount));
            Assert.Null(none.CodeFor("France"));
            Assert.Contains(log.Lines, l => l.Contains("No country flags", StringComparison.Ordinal));

            Directory.CreateDirectory(dir);
            // One name has its picture, one has a well-formed code but no picture, and one has a
            // code of the wrong shape. Only France may keep a flag.
            File.WriteAllText(Path.Combine(dir, FlagCatalog.NamesFile), """{ "France": "fr", "Peru": "pe", "Broken": "PE1" }""");
            File.Copy(Path.Combine(FlagsFolder, "fr.png"), Path.Combine(dir, "fr.png"));
            // Neither named in the table nor a real picture, so it must not raise PictureCount
            // above 1.
            File.WriteAllText(Path.Combine(dir, "evil.png"), "not a flag");

            var some = FlagCatalog.Load(dir, logger);
            Assert.Equal("fr", some.CodeFor("france"));
            Assert.Null(some.CodeFor("Peru"));
            Assert.Null(some.CodeFor("Broken"));
            Assert.Null(some.PictureFor("evil"));
            Assert.Equal(1, some.PictureCount);
            Assert.Contains(log.Lines, l => l.Contains("No flag picture for Peru", StringComparison.Ordinal));
        }
        finally
        {
            // The folder is missing here if an assertion failed before it was created, and
            // deleting it then would hide that failure behind another exception.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Enumerating the properties keeps file order and repeated names, which a dictionary would
    /// lose. ToList must run before the document is disposed, since the elements read from its
    /// memory.
    /// </summary>
    private static List<(string Name, string Code)> ReadNames(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToList();
    }

    /// <summary>Width and height of a PNG that decodes whole; (0, 0) for anything else.</summary>
    private static (int, int) PngSize(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // The decoder also takes formats such as JPEG, so the signature is checked first; the
        // length test keeps AsSpan from throwing on short input.
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) return (0, 0);
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A damaged picture becomes a size that cannot match, so the sweep records it against
            // its country and goes on.
            return (0, 0);
        }
    }

    /// <summary>
    /// Unlike RawGetAsync, the caller writes the whole request, headers included, which is what
    /// allows one without a Host.
    /// </summary>
    private async Task<(int Status, string Body)> RawAsync(string request)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Server.Address.Host, server.Server.Address.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        // Reads until the server closes the connection, so the request must not ask to keep it
        // alive; HTTP/1.0 closes by default.
        var text = await reader.ReadToEndAsync();
        int bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // "HTTP/1.1 200 OK" splits into three parts and the middle one is the status. The body
        // starts 4 characters past the blank line's start, and is empty if there is no blank line.
        return (int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture), bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
