using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The score server inside the game's process, for the hosts left unset: loopback, a port of its
/// own, its database under the data folder's "server" folder, no rate limit. The port is taken at
/// once, so every address is known from the first frame; the server itself starts on a worker
/// thread once the first frame is on screen, and requests to it wait for that start (within
/// their time limit) instead of failing.
/// The data folder's lock keeps a second game, and so a second server, off the same database.
/// </summary>
internal sealed class EmbeddedServerHost
{
    public const string FolderName = "server";
    public const string NotStarted = "the built-in server did not start";

    /// <summary>How long the end of the game waits for the server to stop; past it the process ends anyway.</summary>
    public static readonly TimeSpan StopBound = TimeSpan.FromSeconds(2);

    private readonly Log _log;
    private readonly ServerLogForwarder _serverLog;
    private readonly CancellationTokenSource _cancel = new();
    private Task<string?> _ready = Task.FromResult<string?>(NotStarted);
    private IAsyncDisposable? _server;

    private EmbeddedServerHost(Log log)
    {
        _log = log;
        _serverLog = new ServerLogForwarder(log);
    }

    /// <summary>The address of the server for this game (without a trailing slash), or null when none is started.</summary>
    /// <param name="roles">the hosts it stands for, for the log</param>
    public static string? Start(Game game, IReadOnlyList<string> roles)
    {
        // Offline, or on a test's stand-in network, nobody could reach it.
        if (game.Settings.GetBool("offline", false) || !game.Http.ReachesNetwork) return null;
        var host = new EmbeddedServerHost(game.Log);
        string folder = Path.Combine(game.DataDir, FolderName);
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            game.Log.Error($"The built-in server cannot start: no loopback port can be had ({e.Message}). Scores, adverts and promotions fail until a server is set.");
            // An address nothing listens on, held shut, so that its requests fail at once and the normal way.
            var nowhere = new Uri("http://127.0.0.1:0");
            game.Http.HoldRequestsTo(nowhere, host._ready);
            return nowhere.GetLeftPart(UriPartial.Authority);
        }
        var address = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        game.Log.Info($"The built-in server is starting on {address} for the {Words(roles)} host{(roles.Count > 1 ? "s" : "")}.");
        host._ready = Task.Run(() => host.RunAsync(socket, folder));
        host.WaitForTheFirstFrame(game);
        game.Http.HoldRequestsTo(new Uri(address), host._ready);
        game.AddShutdownStep(host.Stop);
        return address;
    }

    private static string Words(IReadOnlyList<string> w) =>
        w.Count > 1 ? string.Join(", ", w.Take(w.Count - 1)) + " and " + w[^1] : string.Concat(w);

    /// <summary>
    /// The server's start (loading and compiling the web stack) runs beside the frame but still
    /// competes with the first frame's own loading and compiling; it goes once that frame is on
    /// the screen. The first frame is drawn before the next one runs, so the end of the second
    /// frame is after it on every host.
    /// </summary>
    private void WaitForTheFirstFrame(Game game)
    {
        void AfterFrame()
        {
            if (game.FrameIndex < 1) return;
            game.FrameEnded -= AfterFrame;
            _firstFrameShown.TrySetResult();
        }
        game.FrameEnded += AfterFrame;
    }

    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task<string?> RunAsync(Socket socket, string folder)
    {
        try
        {
            await _firstFrameShown.Task.WaitAsync(_cancel.Token).ConfigureAwait(false);
            var server = await StartServerAsync(socket, folder, _serverLog, _cancel.Token).ConfigureAwait(false);
            if (server == null) return NotStarted; // the server has logged why
            _server = server.Value.Server;
            _log.Info($"The built-in server listens on {server.Value.Address} (data in {folder}).");
            return null;
        }
        catch (OperationCanceledException)
        {
            socket.Dispose();
            return "the game ended before the built-in server started";
        }
        catch (Exception e)
        {
            // Nothing the server does may take the game down: it runs on without scores.
            socket.Dispose();
            _log.Error($"The built-in server could not start: {e.Message}");
            return NotStarted;
        }
    }

    // Kept apart so that the server's assemblies load and compile on the worker thread, not on the frame's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<(IAsyncDisposable Server, Uri Address)?> StartServerAsync(Socket socket, string folder,
        ServerLogForwarder log, CancellationToken ct)
    {
        var options = new Kivrane.Server.ScoreServerOptions { DataDir = folder, RateLimitPerMinute = 0 };
        var server = await Kivrane.Server.EmbeddedScoreServer.StartAsync(options, socket, log.Configure, ct).ConfigureAwait(false);
        return server == null ? null : (server, server.Address);
    }

    /// <summary>Stops the server, or a start still under way, waiting at most <see cref="StopBound"/>.</summary>
    private void Stop()
    {
        _serverLog.Stopping();
        _cancel.Cancel();
        var stopping = StopAsync();
        bool stopped;
        try
        {
            stopped = stopping.Wait(StopBound);
        }
        catch (AggregateException e)
        {
            _log.Warn($"The built-in server did not stop cleanly: {e.InnerException?.Message}");
            stopped = true;
        }
        if (!stopped) _log.Warn($"The built-in server did not stop within {StopBound.TotalSeconds:0} s; it ends with the game.");
        // The game's log closes next; what the server says from now on has nowhere to go.
        _serverLog.Close();
    }

    private async Task StopAsync()
    {
        await _ready.ConfigureAwait(false);
        if (Interlocked.Exchange(ref _server, null) is { } server) await server.DisposeAsync().ConfigureAwait(false);
    }
}
