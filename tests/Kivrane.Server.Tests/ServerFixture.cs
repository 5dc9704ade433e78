using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>A running server on loopback with its own data folder, plus a client for it.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly int _rateLimit;
    private readonly bool _ownsDataDir;

    public ServerFixture() : this(0) { }

    internal ServerFixture(int rateLimit, string? dataDir = null)
    {
        _rateLimit = rateLimit;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
    }

    public string DataDir { get; }
    public LogCapture Log { get; } = new();
    public EmbeddedScoreServer Server { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;

    /// <summary>Skips the calling test when this fixture's store cannot be had here.</summary>
    public virtual void SkipUnlessAvailable() { }

    protected virtual ScoreServerOptions MakeOptions() => new() { DataDir = DataDir, RateLimitPerMinute = _rateLimit };

    public virtual async Task InitializeAsync()
    {
        var options = MakeOptions();
        Server = await EmbeddedScoreServer.StartAsync(options, b => b.AddProvider(Log))
            ?? throw new InvalidOperationException("The server did not start: " + string.Join(" | ", Log.Lines));
        Client = new HttpClient { BaseAddress = Server.Address };
    }

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (_ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>A fresh board for one test, so tests sharing a server do not see each other.</summary>
    public static string NewGameCode() => Guid.NewGuid().ToString("N");

    /// <summary>What the game does to a typed name: spaces to "_", then percent-encoded UTF-8.</summary>
    public static string AsGameSends(string text) => Uri.EscapeDataString(text.Replace(' ', '_'));

    public Task<string> TopAsync(string code) =>
        Client.GetStringAsync($"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={code}");

    /// <summary>The board with count and order of the caller's choosing (the first occurrence of a key counts).</summary>
    public Task<string> BoardAsync(string code, string countAndOrder) =>
        Client.GetStringAsync($"score/TopTenScore.aspx?mode=1&Gamecode={code}{countAndOrder}");

    public Task<string> SubmitAsync(string code, string name, string country, string score, string junk = "1000") =>
        Client.GetStringAsync($"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={code}"
            + $"&Name={AsGameSends(name)}&Country={AsGameSends(country)}&Score={score}&junk={junk}");

    public Task<string> SubmitAsync(string code, string name, string country, int score, string junk = "1000") =>
        SubmitAsync(code, name, country, score.ToString(System.Globalization.CultureInfo.InvariantCulture), junk);

    /// <summary>Sends a request target exactly as written, for escapes a client library would repair.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(Server.Address.Host, Server.Address.Port);
        await using var stream = tcp.GetStream();
        var request = System.Text.Encoding.ASCII.GetBytes(
            $"GET {target} HTTP/1.1\r\nHost: {Server.Address.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        int status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        int bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
