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

    public static Task<EmbeddedScoreServer> StartAsync(string dataDir, CancellationToken ct = default) =>
        StartAsync(new ScoreServerOptions { DataDir = dataDir }, null, ct);

    public static async Task<EmbeddedScoreServer> StartAsync(ScoreServerOptions options,
        Action<ILoggingBuilder>? configureLogging, CancellationToken ct = default)
    {
        if (options.Urls.Count == 0) options.Urls.Add("http://127.0.0.1:0");
        var app = ScoreServerApp.Build(options, configureLogging ?? (_ => { }));
        await app.StartAsync(ct);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The score server did not report its address.");
        return new EmbeddedScoreServer(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    public async Task StopAsync(CancellationToken ct = default) => await _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
