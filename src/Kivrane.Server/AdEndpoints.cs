using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.Net.Http.Headers;

namespace Kivrane.Server;

/// <summary>One advert as a simulated network hands it to the game.</summary>
public sealed record AdCreative(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("package")] string Package,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("image")] string Image,
    [property: JsonPropertyName("click")] string Click,
    [property: JsonPropertyName("test")] bool Test,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height);

[JsonSerializable(typeof(AdCreative))]
internal sealed partial class AdJson : JsonSerializerContext;

/// <summary>
/// The two simulated advert networks: a load asks for an interstitial or a banner for a unit
/// and gets a house advert of one of the maker's games, no fill (204) or a server error, as the
/// configuration's rates say. The pictures are part of the build.
/// </summary>
public static class AdEndpoints
{
    public const string Prefix = "/ads/";
    public const string PicturePrefix = "/ads/creatives/";

    public const int InterstitialWidth = 1280;
    public const int InterstitialHeight = 720;
    public const int BannerWidth = 640;
    public const int BannerHeight = 100;

    /// <summary>A load number is a plain decimal; 18 digits keep it inside a 64-bit count.</summary>
    private const int MaxLoadDigits = 18;

    private const string TextType = "text/plain; charset=utf-8";
    private const string TestPicture = "test";

    public static void Map(WebApplication app, AdvertConfig config)
    {
        var pictures = LoadPictures();
        // Loads are numbered per network and format from this server's start, when the client does not number them itself.
        var counters = new long[4];
        app.MapGet(Prefix + "{network}/{format}", (HttpContext ctx, string network, string format) =>
            Load(ctx, network, format, config, counters));
        app.MapGet(PicturePrefix + "{format}/{file}", (HttpContext ctx, string format, string file) =>
            Picture(ctx, format, file, pictures));
    }

    public static (int Width, int Height) Size(AdFormat format) =>
        format == AdFormat.Interstitial ? (InterstitialWidth, InterstitialHeight) : (BannerWidth, BannerHeight);

    public static string PictureResource(AdFormat format, string name) => "ads/" + AdServing.Name(format) + "/" + name + ".png";

    private static async Task<IResult> Load(HttpContext ctx, string networkText, string formatText, AdvertConfig config, long[] counters)
    {
        NoStore(ctx);
        if (!AdServing.TryNetwork(networkText, out var network) || !AdServing.TryFormat(formatText, out var format))
        {
            RequestLog.Note(ctx, "outcome", "no such network or format");
            return Results.Text("no such advert network or format: the networks are google and facebook, the formats interstitial and banner",
                TextType, statusCode: StatusCodes.Status404NotFound);
        }

        var query = ctx.Request.Query;
        var units = query["unit"];
        if (units.Count != 1 || !AdServing.IsUnit(network, units[0], out bool test))
        {
            RequestLog.Note(ctx, "outcome", "refused: bad unit");
            return Results.Text(network == AdNetwork.Google
                    ? "unit must be one Google unit id such as ca-app-pub-0000000000000000/1000000001"
                    : "unit must be one Facebook placement id such as 000000000000000_000000000000001",
                TextType, statusCode: StatusCodes.Status400BadRequest);
        }

        long load;
        var numbers = query["n"];
        if (numbers.Count == 0)
        {
            load = Interlocked.Increment(ref counters[AdServing.Index(network, format)]) - 1;
        }
        else if (numbers.Count > 1 || !TryLoadNumber(numbers[0], out load))
        {
            RequestLog.Note(ctx, "outcome", "refused: bad load number");
            return Results.Text("n must be one whole number from 0 with at most 18 digits", TextType, statusCode: StatusCodes.Status400BadRequest);
        }

        // The asking game is left out of its own adverts; anything that is not a package name is ignored.
        var asking = query["p"].FirstOrDefault(MakerGames.IsPackageName);
        var store = query["store"].FirstOrDefault();
        if (!AdvertConfig.IsStoreName(store)) store = null;

        var slot = config.Ads.For(network, format);
        if (slot.DelayMs > 0)
        {
            try
            {
                await Task.Delay(slot.DelayMs, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up waiting; nobody reads the answer.
                RequestLog.Note(ctx, "outcome", "abandoned by the client");
                return Results.Empty;
            }
        }

        // Test units stand for the network's own test adverts, which always fill.
        var outcome = test ? AdOutcome.Fill : config.Ads.Outcome(network, format, load);
        switch (outcome)
        {
            case AdOutcome.Failure500:
                RequestLog.Note(ctx, "outcome", "simulated failure 500");
                return Results.Text("simulated network failure", TextType, statusCode: StatusCodes.Status500InternalServerError);
            case AdOutcome.Failure503:
                RequestLog.Note(ctx, "outcome", "simulated failure 503");
                ctx.Response.Headers.RetryAfter = "1";
                return Results.Text("simulated network overload", TextType, statusCode: StatusCodes.Status503ServiceUnavailable);
            case AdOutcome.NoFill:
                RequestLog.Note(ctx, "outcome", "no fill");
                return Results.NoContent();
        }

        var game = Pick(config.Promoted, asking, load, test);
        if (game is null)
        {
            RequestLog.Note(ctx, "outcome", "no fill: nothing to promote");
            return Results.NoContent();
        }

        var (width, height) = Size(format);
        string picture = test ? TestPicture : game.Package;
        var creative = new AdCreative(
            Id: string.Concat(AdServing.Name(network), "-", AdServing.Name(format), "-", test ? "test-" : "", game.Package),
            Package: game.Package,
            Name: game.Name,
            Image: string.Concat(FlagEndpoints.ServerAddress(ctx.Request, ctx.Connection), PicturePrefix, AdServing.Name(format), "/", picture, ".png"),
            Click: config.StorePageFor(store) + game.Package,
            Test: test,
            Width: width,
            Height: height);
        RequestLog.Note(ctx, "game", game.Package);
        RequestLog.Note(ctx, "outcome", test ? "test fill" : "fill");
        return Results.Json(creative, AdJson.Default.AdCreative);
    }

    /// <summary>
    /// The games in the promotion list's order, one per load, skipping the asking game. A test
    /// unit still gets an advert when the list has nothing else: any other of the maker's games.
    /// </summary>
    private static MakerGame? Pick(IReadOnlyList<MakerGame> promoted, string? asking, long load, bool test)
    {
        var games = promoted.Where(g => g.Package != asking).ToList();
        if (games.Count == 0 && test) games = MakerGames.All.Where(g => g.Package != asking).ToList();
        return games.Count == 0 ? null : games[(int)(load % games.Count)];
    }

    private static bool TryLoadNumber(string? s, out long load)
    {
        load = 0;
        return s is { Length: > 0 and <= MaxLoadDigits } && s.All(char.IsAsciiDigit)
            && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out load);
    }

    private static void NoStore(HttpContext ctx) => ctx.Response.Headers.CacheControl = "no-store";

    /// <summary>Every creative from the build's resources; one missing is a broken build.</summary>
    private static Dictionary<string, BuiltInPicture> LoadPictures()
    {
        var asm = typeof(AdEndpoints).Assembly;
        var result = new Dictionary<string, BuiltInPicture>(StringComparer.Ordinal);
        foreach (var format in Enum.GetValues<AdFormat>())
        {
            foreach (var name in MakerGames.All.Select(g => g.Package).Append(TestPicture))
            {
                string resource = PictureResource(format, name);
                result[AdServing.Name(format) + "/" + name + ".png"] = BuiltInPicture.Of(asm, resource,
                    $"the advert picture {resource} is missing from the server's build");
            }
        }
        return result;
    }

    private static IResult Picture(HttpContext ctx, string format, string file, Dictionary<string, BuiltInPicture> pictures)
    {
        // The two names only select an entry of the table; they never become part of a path.
        if (!AdServing.TryFormat(format, out _) || !pictures.TryGetValue(format + "/" + file, out var picture))
        {
            RequestLog.Note(ctx, "outcome", "no such picture");
            return Results.NotFound();
        }
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Stream(picture.Open(), "image/png", entityTag: picture.Tag);
    }
}
