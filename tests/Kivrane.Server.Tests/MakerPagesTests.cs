/*
 * Fetches admin/more_apps.php and admin/rate_apps.php from a configured server and compares what
 * they list with MakerGames.All. PageAsync checks status, content type and security headers on
 * each fetch and returns the HTML. Listing then cuts it into Listed records with the Entry and
 * Part patterns and undoes the HTML escapes, so tests compare plain values. The patterns follow
 * the exact markup, so a change to the pages' tags or attributes may need one here too.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Kivrane.Server.Tests;

/// <summary>The maker's pages for stores without a page per game.</summary>
public sealed partial class MakerPagesTests(ConfiguredServerFixture server) : IClassFixture<ConfiguredServerFixture>
{
    private const string MainStore = AdvertConfig.DefaultStorePage;

    /// <summary>
    /// Singleline lets an entry span several lines, and the lazy match ends it at the first closing
    /// tag; a greedy one would swallow the whole list as one entry.
    /// </summary>
    [GeneratedRegex("""<li>.*?</li>""", RegexOptions.Singleline)]
    private static partial Regex Entry();

    /// <summary>
    /// Each match fills one of four groups: 1 an address, 2 the alt text, 3 the name, 4 the pitch.
    /// Listing picks parts by these numbers, so their order matters.
    /// </summary>
    [GeneratedRegex("""(?:href|src)="([^"]*)"|alt="([^"]*)"|<h3>([^<]*)</h3>|<p>([^<]*)</p>""")]
    private static partial Regex Part();

    /// <summary>One game's entry on a page: its links, picture, name and pitch, unescaped.</summary>
    private sealed record Listed(string Name, string Pitch, string Picture, string Alt, List<string> Links);

    private static List<Listed> Listing(string html) =>
        [.. Entry().Matches(html).Select(m =>
        {
            var parts = Part().Matches(m.Value);
            // Takes the first part that filled the group and throws if there is none, so an entry
            // without a name, pitch or alt text fails here.
            string Group(int i) => WebUtility.HtmlDecode(parts.First(p => p.Groups[i].Success).Groups[i].Value);
            var urls = parts.Where(p => p.Groups[1].Success).Select(p => WebUtility.HtmlDecode(p.Groups[1].Value)).ToList();
            // Single demands exactly one address ending in .png, the picture; the others are kept
            // as links.
            return new Listed(Group(3), Group(4), urls.Single(u => u.EndsWith(".png", StringComparison.Ordinal)), Group(2),
                [.. urls.Where(u => !u.EndsWith(".png", StringComparison.Ordinal))]);
        })];

    private async Task<string> PageAsync(string pathAndQuery)
    {
        using var response = await server.Client.GetAsync(pathAndQuery);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        // Single also fails if the header is sent twice.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task More_games_lists_every_other_game_with_its_picture_pitch_and_store_page()
    {
        var html = await PageAsync("admin/more_apps.php?store=Google&p=com.kivrane.game");
        var listed = Listing(html);

        var others = MakerGames.All.Where(g => g.Package != "com.kivrane.game").ToList();
        // Compared in order, so the page must keep the order of MakerGames.All with only the
        // asking game taken out.
        Assert.Equal(others.Select(g => (g.Name, g.Pitch)), listed.Select(l => (l.Name, l.Pitch)));
        for (int i = 0; i < others.Count; i++)
        {
            Assert.All(listed[i].Links, link => Assert.Equal(MainStore + others[i].Package, link));
            Assert.Equal(others[i].Name, listed[i].Alt);
            using var picture = await server.Client.GetAsync(listed[i].Picture.TrimStart('/'));
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal((400, 344), GameReading.PngSize(await picture.Content.ReadAsByteArrayAsync()));
        }
        Assert.StartsWith("<!DOCTYPE html>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_rate_page_leads_with_the_asking_game_and_uses_that_stores_own_page()
    {
        var html = await PageAsync("admin/rate_apps.php?store=Mi&p=com.tidewick.game");

        // Cut out first, so that the checks below cannot be met by the list further down; without
        // a match the value is empty and they fail.
        var rate = Regex.Match(html, """<section class="rate">.*?</section>""", RegexOptions.Singleline).Value;
        Assert.Contains("Rate Tidewick</a>", rate, StringComparison.Ordinal);
        // The store page holds an ampersand: it must reach the browser escaped, and mean the same once read.
        Assert.Contains("href=\"https://apps.example.org/app?from=kivrane&amp;id=com.tidewick.game\"", rate, StringComparison.Ordinal);
        var listed = Listing(html);
        Assert.DoesNotContain(listed, l => l.Name == "Tidewick");
        // One fewer than all the games: the asking one stands in the rate section only.
        Assert.Equal(MakerGames.All.Count - 1, listed.Count);
        Assert.All(listed, l => Assert.All(l.Links, link => Assert.StartsWith(ConfiguredServerFixture.MiStorePage + "com.", link, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rows cover an unknown store and package, markup in both values, no query at all, and a quote
    /// that would break out of an attribute if echoed.
    /// </summary>
    [Theory]
    [InlineData("admin/rate_apps.php?store=Nowhere&p=com.unknown.game")]
    [InlineData("admin/rate_apps.php?store=%3Cscript%3E&p=%3Cscript%3Ealert(1)%3C/script%3E")]
    [InlineData("admin/more_apps.php")]
    [InlineData("admin/more_apps.php?store=Google&p=%22%3E%3Cimg%20src=x%3E")]
    public async Task Without_one_of_the_games_asking_every_game_is_listed_and_nothing_sent_is_echoed(string url)
    {
        var html = await PageAsync(url);

        Assert.Equal(MakerGames.All.Select(g => g.Name), Listing(html).Select(l => l.Name));
        // Ignoring case, this also requires that the page has no script element of its own.
        Assert.DoesNotContain("script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("src=x", html, StringComparison.Ordinal);
        Assert.DoesNotContain("unknown", html, StringComparison.Ordinal);
        // An unknown store name falls back to the main store's pages.
        Assert.All(Listing(html), l => Assert.All(l.Links, link => Assert.StartsWith(MainStore, link, StringComparison.Ordinal)));
    }
}
