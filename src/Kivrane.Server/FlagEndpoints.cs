using Microsoft.Net.Http.Headers;

namespace Kivrane.Server;

/// <summary>
/// Country flags for the leaderboard: the game asks where a country's flag is, then loads the
/// picture from the address it was given.
/// </summary>
public static class FlagEndpoints
{
    public const string LookupPath = "/CountryFlag/Getflag.aspx";
    public const string PicturePrefix = "/flags/";
    private const string TextType = "text/plain; charset=utf-8";

    // Flags change only with a new server build; a week keeps repeat boards off the network,
    // and the ETag makes the check after that cheap.
    private const string PictureCaching = "public, max-age=604800";

    public static void Map(WebApplication app) => Map(app, FlagCatalog.DefaultFolder);

    public static void Map(WebApplication app, string folder)
    {
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = app.Logger;
        // Read on the first request that needs it: a game's own server is mostly asked for its
        // boards and adverts, and the pictures, names and their folded forms are a megabyte.
        var catalog = new Lazy<FlagCatalog>(() =>
        {
            var c = FlagCatalog.Load(folder, loggers.CreateLogger(typeof(FlagCatalog)));
            log.LogInformation("{Pictures} flags and {Names} country names loaded", c.PictureCount, c.NameCount);
            return c;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        app.MapGet(LookupPath, (HttpContext ctx) => Lookup(ctx, catalog.Value));
        app.MapMethods(PicturePrefix + "{code}.png", [HttpMethods.Get, HttpMethods.Head], (HttpContext ctx, string code) => Picture(ctx, catalog.Value, code));
    }

    private static IResult Lookup(HttpContext ctx, FlagCatalog catalog)
    {
        // Spaces come as "_", and folding treats "_" as a space; missing and empty names are
        // simply no country, answered like an unknown one.
        var code = catalog.CodeFor(ScoreEndpoints.Query(ctx).Get("country"));
        if (code is null)
        {
            RequestLog.Note(ctx, "outcome", "no such country");
            return Results.Text("no flag for this country", TextType, statusCode: StatusCodes.Status404NotFound);
        }
        RequestLog.Note(ctx, "outcome", "found");
        return Results.Text(PictureAddress(ctx.Request, ctx.Connection, code), TextType);
    }

    /// <summary>
    /// Built from the request, so the answer points at the address the client reached, whatever
    /// port an embedded server was given. A request without a Host (HTTP/1.0) gets the socket's.
    /// </summary>
    internal static string PictureAddress(HttpRequest request, ConnectionInfo connection, string code) =>
        string.Concat(ServerAddress(request, connection), PicturePrefix, code, ".png");

    /// <summary>Scheme, host and base path the request came to, without a trailing slash.</summary>
    internal static string ServerAddress(HttpRequest request, ConnectionInfo connection)
    {
        var host = request.Host.HasValue
            ? request.Host.ToUriComponent()
            : new UriBuilder(request.Scheme, connection.LocalIpAddress?.ToString() ?? "localhost", connection.LocalPort).Uri.Authority;
        return string.Concat(request.Scheme, "://", host, request.PathBase.ToUriComponent());
    }

    private static IResult Picture(HttpContext ctx, FlagCatalog catalog, string code)
    {
        // Only a code from the table's own keys gets through: nothing of the request reaches a path.
        if (catalog.PictureFor(code) is not { } picture) return Results.NotFound();
        ctx.Response.Headers[HeaderNames.CacheControl] = PictureCaching;
        return Results.Bytes(picture.Png, "image/png", entityTag: picture.ETag);
    }
}
