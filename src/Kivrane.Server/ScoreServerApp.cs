using System.Runtime.CompilerServices;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Timeouts;

namespace Kivrane.Server;

/// <summary>Puts the server together; the command line and the embedded host both come through here.</summary>
public static class ScoreServerApp
{
    public const string DatabaseFileName = "scores.db";

    /// <summary>The ways a start can fail for reasons outside the program: files, ports, the database.</summary>
    public static bool IsStartFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ServerConfigException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException
            or ScoreStoreException or Npgsql.NpgsqlException
            || (ex is AggregateException agg && agg.InnerExceptions.All(IsStartFailure));

    /// <summary>Where this instance keeps its boards, for messages (a database's password is never shown).</summary>
    public static string StoreDescription(ScoreServerOptions options)
    {
        if (options.Db is null) return "data folder " + options.DataDir;
        try
        {
            return "database " + PostgresScoreStore.Describe(PostgresScoreStore.ParseConnectionString(options.Db));
        }
        catch (ScoreStoreException)
        {
            return "database (connection string not valid)";
        }
    }

    /// <param name="configureHost">Runs first on the builder: what a host program changes for a server inside it.</param>
    /// <param name="createBuilder">Makes the builder; the slim builder (configuration files, environment, a console) when not given.</param>
    public static WebApplication Build(ScoreServerOptions options, Action<ILoggingBuilder>? configureLogging = null,
        Action<WebApplicationBuilder>? configureHost = null, Func<WebApplicationOptions, WebApplicationBuilder>? createBuilder = null)
    {
        // With a database the instance keeps nothing on its own disk.
        if (options.Db is null) Directory.CreateDirectory(options.DataDir);
        var builder = (createBuilder ?? WebApplication.CreateSlimBuilder)(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        configureHost?.Invoke(builder);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The longest honest request is the submission: well under 1 KB even fully escaped.
            k.Limits.MaxRequestLineSize = 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestBodySize = 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(120);
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Its "request starting/finished" lines are already below the level, but while the
        // category is on at all, hosting makes an Activity and a logging scope for every request:
        // a tenth of the cost of a cached top-ten read. RequestLog writes the line that matters.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (configureLogging is null)
        {
            AddJsonConsole(builder.Logging);
        }
        else
        {
            configureLogging(builder.Logging);
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ScoreRules>();
        builder.Services.AddSingleton<IScoreStore>(sp => OpenStore(options, sp));
        builder.Services.AddRequestTimeouts(o => o.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromSeconds(10),
            TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        });
        if (options.RateLimitPerMinute > 0) AddRateLimit(builder.Services, options.RateLimitPerMinute);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        if (options.RateLimitPerMinute > 0) UseRateLimit(app);
        app.UseRequestTimeouts();
        ScoreEndpoints.Map(app);
        FlagEndpoints.Map(app);
        ContentEndpoints.Map(app);
        // Open the database now, so a bad data folder fails at start and not on the first player.
        _ = app.Services.GetRequiredService<IScoreStore>();
        return app;
    }

    // Apart, so that a server without a rate limit (the one inside the game) never loads the limiter's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRateLimit(IServiceCollection services, int permits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ScoreEndpoints.IsSubmission(ctx)
                    ? RateLimitPartition.GetFixedWindowLimiter(
                        ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                        _ => new FixedWindowRateLimiterOptions
                        {
                            PermitLimit = permits,
                            Window = TimeSpan.FromMinutes(1),
                            QueueLimit = 0,
                        })
                    : RateLimitPartition.GetNoLimiter("reads"));
        });
    }

    // Apart for the same reason: a host program that takes the lines has no console logger loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddJsonConsole(ILoggingBuilder logging) =>
        logging.AddJsonConsole(o => o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false });

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseRateLimit(WebApplication app) => app.UseRateLimiter();

    private static CachedScoreStore OpenStore(ScoreServerOptions options, IServiceProvider services)
    {
        if (options.Db is null)
        {
            return new CachedScoreStore(new SqliteScoreStore(
                Path.Combine(options.DataDir, DatabaseFileName), services.GetRequiredService<ILogger<SqliteScoreStore>>()));
        }
        var shared = PostgresScoreStore.Open(options.Db, services.GetRequiredService<ILoggerFactory>());
        return new CachedScoreStore(shared, changes: shared);
    }
}
