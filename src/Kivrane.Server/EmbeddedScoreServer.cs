using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Kivrane.Server;

/// <summary>
/// The server inside another process: loopback, a free port, its database in the given
/// folder, no rate limit. The host only starts it, reads <see cref="Address"/> and stops it.
/// The host program keeps its own console and signals: Ctrl+C and SIGTERM end the host as
/// they would without the server, and the server never holds the process open.
/// </summary>
public sealed class EmbeddedScoreServer : IAsyncDisposable
{
    /// <summary>How long a stop may wait for requests still being answered.</summary>
    public static readonly TimeSpan StopBound = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private int _stopped;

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
    public static Task<EmbeddedScoreServer?> StartAsync(ScoreServerOptions options,
        Action<ILoggingBuilder>? configureLogging, CancellationToken ct = default)
    {
        if (options.Urls.Count == 0) options.Urls.Add("http://127.0.0.1:0");
        return StartCoreAsync(options, configureLogging, null, ct);
    }

    /// <summary>
    /// Starts the server on a socket the caller has already bound to a loopback port, so that the
    /// caller knows the address before the (slower) start is done; null (with the reason logged)
    /// when it cannot run. The server takes the socket over and closes it when it stops or fails.
    /// </summary>
    public static Task<EmbeddedScoreServer?> StartAsync(ScoreServerOptions options, Socket boundSocket,
        Action<ILoggingBuilder>? configureLogging, CancellationToken ct = default)
    {
        if (boundSocket.LocalEndPoint is not IPEndPoint { } at || !IPAddress.IsLoopback(at.Address))
        {
            boundSocket.Dispose();
            throw new ArgumentException("the socket must be bound to a loopback address", nameof(boundSocket));
        }
        options.Urls.Clear();
        options.Urls.Add("http://" + at);
        return StartCoreAsync(options, configureLogging, boundSocket, ct);
    }

    private static async Task<EmbeddedScoreServer?> StartCoreAsync(ScoreServerOptions options,
        Action<ILoggingBuilder>? configureLogging, Socket? boundSocket, CancellationToken ct)
    {
        configureLogging ??= _ => { };
        WebApplication? app = null;
        var handOver = new SocketHandOver(boundSocket);
        try
        {
            app = ScoreServerApp.Build(options, configureLogging, b => ConfigureEmbedded(b, handOver), CreateBuilder);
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
        catch (OperationCanceledException)
        {
            // Stopped by its host before it was up: nothing may stay open behind the cancelled start.
            if (app is not null) await app.DisposeAsync();
            throw;
        }
        finally
        {
            // A socket the server never took (it failed before listening) is closed here.
            handOver.DisposeUntaken();
        }
    }

    /// <summary>
    /// Only what this server uses: Kestrel without its configuration section, routing, logging
    /// without a console. The slim builder would also read configuration files (watching the
    /// program's folder for their changes), the environment, and a console logger's set-up,
    /// all of it loaded, compiled and kept in the host program's memory only to be cleared again.
    /// </summary>
    private static WebApplicationBuilder CreateBuilder(WebApplicationOptions options)
    {
        var builder = WebApplication.CreateEmptyBuilder(options);
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        return builder;
    }

    private static void ConfigureEmbedded(WebApplicationBuilder builder, SocketHandOver handOver)
    {
        // The host program's environment is not this server's configuration: ASPNETCORE_ and
        // DOTNET_ variables meant for another program must not move it off loopback, add
        // endpoints or change its environment.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Environment.EnvironmentName = Environments.Production;
        // Without this the hosting layer claims Ctrl+C and SIGTERM for itself: the server would
        // stop and the host program would go on, deaf to both.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = StopBound);
        builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = handOver.Take);
    }

    /// <summary>Stops listening and answering, waiting at most <see cref="StopBound"/> for requests in flight.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bound.CancelAfter(StopBound);
        await _app.StopAsync(bound.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>The caller's socket goes to the first endpoint on its port, once.</summary>
    private sealed class SocketHandOver(Socket? socket)
    {
        private Socket? _socket = socket;

        public Socket Take(EndPoint endpoint)
        {
            var mine = _socket;
            if (mine?.LocalEndPoint is IPEndPoint at && endpoint is IPEndPoint wanted && wanted.Port == at.Port
                && Interlocked.CompareExchange(ref _socket, null, mine) == mine)
                return mine;
            return SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        }

        public void DisposeUntaken() => Interlocked.Exchange(ref _socket, null)?.Dispose();
    }

    /// <summary>Signals belong to the host program; this lifetime waits for nothing and hooks nothing.</summary>
    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
