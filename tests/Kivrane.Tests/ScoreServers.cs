using System.Net;
using System.Net.Sockets;
using Kivrane.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kivrane.Tests;

/// <summary>The real score server on a free loopback port, with a fresh board in a folder of its own.</summary>
internal sealed class RealScoreServer : IAsyncDisposable
{
    private readonly EmbeddedScoreServer _server;
    private readonly string _dir;
    private readonly HttpClient _client;

    private RealScoreServer(EmbeddedScoreServer server, string dir)
    {
        _server = server;
        _dir = dir;
        _client = new HttpClient { BaseAddress = server.Address };
    }

    public string Address => _server.Address.ToString();

    public static async Task<RealScoreServer> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "scores-" + Guid.NewGuid().ToString("N"));
        var server = await EmbeddedScoreServer.StartAsync(dir) ?? throw new InvalidOperationException("the score server did not start");
        return new RealScoreServer(server, dir);
    }

    /// <summary>This game's board as the server hands it out.</summary>
    public Task<string> TopTenAsync() => _client.GetStringAsync("score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane");

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A stand-in score server that answers every submission with one fixed text (a broken server,
/// say) and the top ten with an empty board.
/// </summary>
internal sealed class FixedAnswerServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FixedAnswerServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    public string Address { get; }

    public static async Task<FixedAnswerServer> StartAsync(string submissionAnswer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/score/TopTenScore.aspx", (HttpContext c) =>
            Results.Text(c.Request.Query.ContainsKey("Name") ? submissionAnswer : "", "text/plain; charset=utf-8"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FixedAnswerServer(app, address);
    }

    /// <summary>A loopback address where nothing listens: connecting to it is refused at once.</summary>
    public static string RefusingAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
