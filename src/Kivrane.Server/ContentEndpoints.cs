using System.Text;
using System.Xml;
using Microsoft.Net.Http.Headers;

namespace Kivrane.Server;

/// <summary>
/// The advert host (configuration, promotion switch, the simulated networks of AdEndpoints), the content host (promotion list and
/// pictures) and the maker's pages. Everything they answer is fixed when the server starts:
/// the configuration file is read once and the pictures are part of the build.
/// </summary>
public static class ContentEndpoints
{
    public const string ConfigurationPath = "/admin/status_files/get_ads_visibility_status.php";
    public const string PromotionSwitchPath = "/adsserver/get_ads_visibility_status.php";
    public const string PromoFolder = "/morvane_app_content_v4/promotion/appsdialog/LargeAdsPromo";
    public const string PromoListPath = PromoFolder + "/getPromoDetails.xml";
    public const string MoreAppsPath = "/admin/more_apps.php";
    public const string RateAppsPath = "/admin/rate_apps.php";

    public const int PictureWidth = 400;
    public const int PictureHeight = 344;

    private const string TextType = "text/plain; charset=utf-8";
    private const string XmlType = "text/xml; charset=utf-8";
    private const string HtmlType = "text/html; charset=utf-8";
    // No digit in it: the game reads a "3" or "4" anywhere in some answers as a command.
    private const string NoPackage = "p must be a package name such as com.example.game";

    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ScoreServerOptions>();
        var config = AdvertConfig.Load(options.ConfigFile, options.DataDir);
        var pictures = LoadPictures();
        string promoList = PromotionList(config.Promoted);
        app.Logger.LogInformation("Advert configuration from {Source}; {Promoted} games in the promotion list",
            config.Source, config.Promoted.Count);

        app.MapGet(ConfigurationPath, (HttpContext ctx) => Configuration(ctx, config));
        app.MapGet(PromotionSwitchPath, (HttpContext ctx) => PromotionSwitch(ctx, config));
        app.MapGet(PromoListPath, () => Results.Text(promoList, XmlType));
        app.MapGet(PromoFolder + "/{file}", (HttpContext ctx, string file) => Picture(ctx, file, pictures));
        app.MapGet(MoreAppsPath, (HttpContext ctx) => Page(ctx, config, MakerPages.MoreApps));
        app.MapGet(RateAppsPath, (HttpContext ctx) => Page(ctx, config, MakerPages.RateApps));
        AdEndpoints.Map(app, config);
    }

    /// <summary>
    /// The asking package. The promotion switch request carries "p" twice, the version first and
    /// the package second; a version is never a package name, so the package is the value that is one.
    /// </summary>
    public static string? AskingPackage(HttpContext ctx) =>
        ctx.Request.Query["p"].LastOrDefault(MakerGames.IsPackageName);

    private static IResult Configuration(HttpContext ctx, AdvertConfig config)
    {
        var package = AskingPackage(ctx);
        if (package is null) return Refuse(ctx);
        var settings = config.For(package);
        RequestLog.Note(ctx, "game", package);
        RequestLog.Note(ctx, "outcome", settings.Answer.ToString().ToLowerInvariant() + (config.HasEntry(package) ? "" : " (defaults)"));
        NoCache(ctx);
        return Results.Text(config.AnswerText(package), settings.Answer == AdvertAnswer.Configuration ? XmlType : TextType);
    }

    private static IResult PromotionSwitch(HttpContext ctx, AdvertConfig config)
    {
        var package = AskingPackage(ctx);
        if (package is null) return Refuse(ctx);
        bool on = config.For(package).Promotions;
        RequestLog.Note(ctx, "game", package);
        RequestLog.Note(ctx, "outcome", on ? "promotions on" : "promotions off");
        NoCache(ctx);
        return Results.Text(on ? "1" : "3", TextType);
    }

    private static IResult Refuse(HttpContext ctx)
    {
        RequestLog.Note(ctx, "outcome", "refused: no package name");
        return Results.Text(NoPackage, TextType, statusCode: StatusCodes.Status400BadRequest);
    }

    private static void NoCache(HttpContext ctx) => ctx.Response.Headers.CacheControl = "no-cache";

    /// <summary>
    /// The list as the game reads it: a root "xml" holding one "ClickUrl" per game and nothing
    /// else, no declaration line. Line breaks between the elements are allowed; the game trims them.
    /// </summary>
    public static string PromotionList(IEnumerable<MakerGame> games)
    {
        var sb = new StringBuilder(256);
        var settings = new XmlWriterSettings { OmitXmlDeclaration = true, Indent = true, IndentChars = "", NewLineChars = "\n" };
        using (var w = XmlWriter.Create(sb, settings))
        {
            w.WriteStartElement("xml");
            foreach (var g in games) w.WriteElementString("ClickUrl", g.Package);
            w.WriteEndElement();
        }
        return sb.Append('\n').ToString();
    }

    /// <summary>Every game's card, from the build's resources; a game without one is a broken build.</summary>
    private static Dictionary<string, BuiltInPicture> LoadPictures()
    {
        var asm = typeof(ContentEndpoints).Assembly;
        var result = new Dictionary<string, BuiltInPicture>(StringComparer.Ordinal);
        foreach (var game in MakerGames.All)
        {
            result[game.Package] = BuiltInPicture.Of(asm, PictureResource(game.Package),
                $"the picture of {game.Package} is missing from the server's build");
        }
        return result;
    }

    public static string PictureResource(string package) => "promo/" + package + ".png";

    private static IResult Picture(HttpContext ctx, string file, Dictionary<string, BuiltInPicture> pictures)
    {
        // The name only selects an entry of the table; it never becomes part of a path.
        const string suffix = ".png";
        string package = file.EndsWith(suffix, StringComparison.Ordinal) ? file[..^suffix.Length] : "";
        if (!MakerGames.IsPackageName(package) || !pictures.TryGetValue(package, out var picture))
        {
            RequestLog.Note(ctx, "outcome", "no such picture");
            return Results.NotFound();
        }
        RequestLog.Note(ctx, "game", package);
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Stream(picture.Open(), "image/png", entityTag: picture.Tag);
    }

    private static IResult Page(HttpContext ctx, AdvertConfig config, Func<AdvertConfig, string?, string?, string> render)
    {
        var package = AskingPackage(ctx);
        var store = ctx.Request.Query["store"].FirstOrDefault();
        if (!AdvertConfig.IsStoreName(store)) store = null;
        if (package is not null) RequestLog.Note(ctx, "game", package);
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-cache";
        return Results.Text(render(config, package, store), HtmlType);
    }
}
