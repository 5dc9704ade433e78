/*
 * Builds two complete HTML pages as strings, with no state kept between calls. Both page methods
 * follow one path: Start opens the document up to the main element, the method appends its own
 * body, List adds a card per game, and End closes the tags and returns the text. One StringBuilder
 * is passed along, so the order of calls is the order of the markup. The package argument only
 * selects among the known games and is never written out itself; the store argument only decides
 * where the links lead.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace Kivrane.Server;

/// <summary>
/// The maker's two pages for stores that have no page per game: the list of games, and the page
/// a game sends its players to for rating it. Every text and address is escaped as it is written.
/// </summary>
public static class MakerPages
{
    /// <summary>
    /// Escapes double quotes as well as angle brackets and ampersands, so its output fits both
    /// element text and the double-quoted attributes used below.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Start writes this unescaped into the style element, so it must stay constant text. The grid
    /// shows at most three columns: 960px less 32px of padding leaves 928px, three cards need
    /// 3*260+2*18 = 816px, and four would need 1094px.
    /// </summary>
    private const string Style = """
        *{box-sizing:border-box}
        body{margin:0;font-family:system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;color:#f4f8ff;
          background:linear-gradient(#1c2546,#141a33) fixed;line-height:1.45}
        main{max-width:960px;margin:0 auto;padding:24px 16px 40px}
        h1{font-size:1.9rem;margin:8px 0 4px}
        h2{font-size:1.3rem;margin:28px 0 12px}
        .lead{color:#c9d9f2;margin:0 0 20px}
        ul{list-style:none;margin:0;padding:0;display:grid;gap:18px;grid-template-columns:repeat(auto-fill,minmax(260px,1fr))}
        li,.rate{background:#2d3566;border:2px solid #4fa3dc;border-radius:16px;overflow:hidden;display:flex;flex-direction:column}
        img{display:block;width:100%;height:auto;background:#1b3a6b}
        .text{padding:12px 16px 16px;display:flex;flex-direction:column;gap:8px;flex:1}
        .text h3{margin:0;font-size:1.15rem}
        .text p{margin:0;color:#d8f1ff;flex:1}
        .get{align-self:flex-start;background:#f7c844;color:#141a33;font-weight:700;text-decoration:none;
          padding:8px 18px;border-radius:999px;border-bottom:3px solid #c9861f}
        .get:hover,.get:focus{background:#fff0a8}
        .rate{flex-direction:row;flex-wrap:wrap;max-width:720px}
        .rate img{width:320px;max-width:100%}
        .rate .text{min-width:240px}
        """;

    /// <summary>Every game but the asking one.</summary>
    public static string MoreApps(AdvertConfig config, string? package, string? store)
    {
        // A null or unknown package equals no entry, so the full list is shown.
        var others = MakerGames.All.Where(g => g.Package != package).ToList();
        var sb = Start("More games");
        // An unknown package falls back to the first game's name, which relies on the list never
        // being empty.
        sb.Append("<h1>More games</h1>\n<p class=\"lead\">Small games to play in a spare minute, from the makers of ")
            .Append(Html.Encode(MakerGames.Find(package)?.Name ?? MakerGames.All[0].Name)).Append(".</p>\n");
        List(sb, config, store, others);
        return End(sb);
    }

    /// <summary>The asking game with its rating link first, then the others; all games when the package is not one of them.</summary>
    public static string RateApps(AdvertConfig config, string? package, string? store)
    {
        var game = MakerGames.Find(package);
        if (game is null)
        {
            var all = Start("Our games");
            all.Append("<h1>Our games</h1>\n<p class=\"lead\">Pick a game to rate it or to play it.</p>\n");
            List(all, config, store, MakerGames.All);
            return End(all);
        }
        // The title is passed as plain text because Start encodes it; passing the encoded name
        // would escape it twice.
        var sb = Start("Rate " + game.Name);
        string name = Html.Encode(game.Name);
        sb.Append("<h1>Enjoying ").Append(name).Append("?</h1>\n")
            .Append("<p class=\"lead\">A rating and a few words in the store help the game more than anything else.</p>\n")
            .Append("<section class=\"rate\">");
        Picture(sb, config, store, game);
        sb.Append("<div class=\"text\"><h3>").Append(name).Append("</h3><p>").Append(Html.Encode(game.Pitch)).Append("</p>")
            .Append("<a class=\"get\" href=\"").Append(Html.Encode(StoreLink(config, store, game))).Append("\">Rate ")
            .Append(name).Append("</a></div></section>\n<h2>More games</h2>\n");
        // Records compare by value, so this drops the entry Find returned and keeps the list's
        // order.
        List(sb, config, store, MakerGames.All.Where(g => g != game));
        return End(sb);
    }

    /// <summary>
    /// The package id is appended last, so the configured store page must end where an id can
    /// follow. The result is escaped for a URL but not for HTML; callers encode it when writing it
    /// into an attribute.
    /// </summary>
    public static string StoreLink(AdvertConfig config, string? store, MakerGame game) =>
        config.StorePageFor(store) + Uri.EscapeDataString(game.Package);

    private static StringBuilder Start(string title) =>
        new StringBuilder(8192).Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>")
            .Append(Html.Encode(title)).Append("</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n<main>\n");

    private static string End(StringBuilder sb) => sb.Append("</main>\n</body>\n</html>\n").ToString();

    private static void List(StringBuilder sb, AdvertConfig config, string? store, IEnumerable<MakerGame> games)
    {
        sb.Append("<ul>\n");
        foreach (var g in games)
        {
            string name = Html.Encode(g.Name);
            sb.Append("<li>");
            Picture(sb, config, store, g);
            sb.Append("<div class=\"text\"><h3>").Append(name).Append("</h3><p>").Append(Html.Encode(g.Pitch)).Append("</p>")
                .Append("<a class=\"get\" href=\"").Append(Html.Encode(StoreLink(config, store, g))).Append("\">Get ")
                .Append(name).Append("</a></div></li>\n");
        }
        sb.Append("</ul>\n");
    }

    /// <summary>
    /// The picture repeats the address of the text link beside it, so tabindex -1 spares keyboard
    /// users a second stop per game. The width and height let the browser reserve the space before
    /// the image loads.
    /// </summary>
    private static void Picture(StringBuilder sb, AdvertConfig config, string? store, MakerGame g) =>
        sb.Append("<a href=\"").Append(Html.Encode(StoreLink(config, store, g))).Append("\" tabindex=\"-1\"><img src=\"")
            .Append(Html.Encode(ContentEndpoints.PromoFolder + "/" + Uri.EscapeDataString(g.Package) + ".png"))
            .Append("\" width=\"").Append(ContentEndpoints.PictureWidth).Append("\" height=\"").Append(ContentEndpoints.PictureHeight)
            .Append("\" alt=\"").Append(Html.Encode(g.Name)).Append("\"></a>");
}
