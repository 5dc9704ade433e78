using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>
/// The server inside the game is put together with less than the server program (no configuration
/// files, no console, no host filtering); a client must not be able to tell them apart. Both are
/// asked the same raw requests and must give the same bytes back, but for the clock's date line.
/// </summary>
public sealed class EmbeddedAnswerTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
    private EmbeddedScoreServer _embedded = null!;
    private WebApplication _program = null!;
    private IPEndPoint _programAt = null!;

    public async Task InitializeAsync()
    {
        _embedded = await EmbeddedScoreServer.StartAsync(Path.Combine(_dir, "embedded"))
            ?? throw new InvalidOperationException("the embedded server did not start");
        // The server program's own path: the slim builder with its defaults, no rate limit, as the game's.
        var options = new ScoreServerOptions { DataDir = Path.Combine(_dir, "program"), RateLimitPerMinute = 0 };
        options.Urls.Add("http://127.0.0.1:0");
        _program = ScoreServerApp.Build(options, b => b.AddProvider(new LogCapture()));
        await _program.StartAsync();
        var bound = new Uri(_program.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        _programAt = new IPEndPoint(IPAddress.Loopback, bound.Port);
    }

    public async Task DisposeAsync()
    {
        await _embedded.DisposeAsync();
        await _program.DisposeAsync();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Requests()
    {
        const string close = "Host: 127.0.0.1\r\nConnection: close\r\n";
        return new TheoryData<string>
        {
            $"GET /healthz HTTP/1.1\r\n{close}\r\n",
            $"GET {ScoreEndpoints.TopTenPath}?mode=1&ecount=10&order=desc&Gamecode=same HTTP/1.1\r\n{close}\r\n",
            $"GET {ScoreEndpoints.TopTenPath}?mode=1&Gamecode=same&Name=Ann&Country=Norway&Score=12&junk=1000 HTTP/1.1\r\n{close}\r\n",
            $"GET {ScoreEndpoints.TopTenPath}?mode=1&Gamecode=same&Score=%zz HTTP/1.1\r\n{close}\r\n",
            $"GET {FlagEndpoints.LookupPath}?country=Norway HTTP/1.1\r\n{close}\r\n",
            $"HEAD {FlagEndpoints.PicturePrefix}no.png HTTP/1.1\r\n{close}\r\n",
            $"GET {ContentEndpoints.PromoListPath} HTTP/1.1\r\n{close}\r\n",
            $"GET {ContentEndpoints.PromotionSwitchPath}?urlversion=1&p=1&p=com.kivrane.game HTTP/1.1\r\n{close}\r\n",
            $"GET {AdEndpoints.Prefix}nowhere/banner HTTP/1.1\r\n{close}\r\n",
            $"POST /healthz HTTP/1.1\r\n{close}Content-Length: 0\r\n\r\n",
            $"GET /nothing-here HTTP/1.1\r\n{close}\r\n",
            // Names a host neither was told about, and none at all: the program's host filter lets both by.
            "GET /healthz HTTP/1.1\r\nHost: scores.example\r\nConnection: close\r\n\r\n",
            "GET /healthz HTTP/1.0\r\n\r\n",
            "GET /healthz HTTP/1.1\r\nConnection: close\r\n\r\n",
            $"GET /{new string('a', 5000)} HTTP/1.1\r\n{close}\r\n",
            $"GET /healthz HTTP/1.1\r\n{close}Transfer-Encoding: chunked\r\nContent-Length: 3\r\n\r\n0\r\n\r\n",
            "NONSENSE\r\n\r\n",
        };
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Every_answer_is_the_server_programs_byte_for_byte(string request)
    {
        var embedded = await AskAsync(new IPEndPoint(IPAddress.Loopback, _embedded.Address.Port), request);
        var program = await AskAsync(_programAt, request);

        Assert.StartsWith("HTTP/1.", program, StringComparison.Ordinal);
        Assert.Equal(program, embedded);
    }

    /// <summary>The whole answer as sent, with the Date line taken out (the two are asked a moment apart).</summary>
    private static async Task<string> AskAsync(IPEndPoint at, string request)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(at, bound.Token);
        await socket.SendAsync(Encoding.ASCII.GetBytes(request), SocketFlags.None, bound.Token);
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, bound.Token)) > 0) answer.Write(buffer, 0, n);
        var lines = Encoding.Latin1.GetString(answer.ToArray()).Split("\r\n");
        return string.Join("\r\n", lines.Where(l => !l.StartsWith("Date: ", StringComparison.OrdinalIgnoreCase)));
    }
}
