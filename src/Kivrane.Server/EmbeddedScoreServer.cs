using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kivrane.Server;

/// <summary>
/// The server inside another process: loopback, a free port, its database in the given
/// folder, no rate limit. The host only starts it, reads <see cref="Address"/> and stops it.
/// </summary>
public sealed class EmbeddedScoreServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedScoreServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Base address the server listens on, for example http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    /// <summary>Starts the server; null (with the reason logged) when it cannot run.</summary>
    public static Task<EmbeddedScoreServer?> StartAsync(string dataDir, CancellationToken ct = default) =>
        StartAsync(new ScoreServerOptions { DataDir = dataDir }, null, ct);

    /// <summary>Starts the server with these options; null (with the reason logged) when it cannot run.</summary>
    public static async Task<EmbeddedScoreServer?> StartAsync(ScoreServerOptions options,
        Action<ILoggingBuilder>? configureLogging, CancellationToken ct = default)
    {
        configureLogging ??= _ => { };
        if (options.Urls.Count == 0) options.Urls.Add("http://127.0.0.1:0");
        WebApplication? app = null;
        try
        {
            app = ScoreServerApp.Build(options, configureLogging);
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the server reported no address");
            return new EmbeddedScoreServer(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
        }
        catch (Exception ex) when (ScoreServerApp.IsStartFailure(ex))
        {
            using (var factory = LoggerFactory.Create(configureLogging))
            {
                factory.CreateLogger<EmbeddedScoreServer>().LogError(ex,
                    "The score server could not start ({Store}): {Reason}", ScoreServerApp.StoreDescription(options), ex.Message);
            }
            if (app is not null) await app.DisposeAsync();
            return null;
        }
    }

    public async Task StopAsync(CancellationToken ct = default) => await _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
