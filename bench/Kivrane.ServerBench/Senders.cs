using System.Net;

namespace Kivrane.ServerBench;

/// <summary>One client's way of sending a GET and reading the whole answer.</summary>
public interface IRequestSender : IDisposable
{
    /// <summary>The status and the body; the body may be reused by the next call.</summary>
    ValueTask<(int Status, ReadOnlyMemory<byte> Body)> GetAsync(string target, CancellationToken ct);
}

public enum ClientKind
{
    /// <summary>Hand-driven sockets, one per worker (<see cref="RawHttpConnection"/>).</summary>
    Raw,

    /// <summary>One shared HttpClient over SocketsHttpHandler, a connection per worker.</summary>
    Http,
}

/// <summary>Makes a worker's sender for one server; the HttpClient kind shares one client among them.</summary>
public sealed class Client : IDisposable
{
    private readonly IPEndPoint _endPoint;
    private readonly HttpClient? _http;

    public Client(ClientKind kind, IPEndPoint endPoint, int connections)
    {
        Kind = kind;
        _endPoint = endPoint;
        if (kind == ClientKind.Http)
        {
            _http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = connections,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
                UseProxy = false,
                UseCookies = false,
                AutomaticDecompression = DecompressionMethods.None,
            })
            {
                BaseAddress = new Uri($"http://{endPoint}/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
        }
    }

    public ClientKind Kind { get; }

    public async Task<IRequestSender> ConnectAsync(CancellationToken ct) =>
        _http is null ? await RawHttpConnection.ConnectAsync(_endPoint, ct) : new HttpClientSender(_http);

    public void Dispose() => _http?.Dispose();

    private sealed class HttpClientSender(HttpClient http) : IRequestSender
    {
        public async ValueTask<(int Status, ReadOnlyMemory<byte> Body)> GetAsync(string target, CancellationToken ct)
        {
            using var response = await http.GetAsync(target, HttpCompletionOption.ResponseContentRead, ct);
            var body = await response.Content.ReadAsByteArrayAsync(ct);
            return ((int)response.StatusCode, body);
        }

        // The HttpClient belongs to the Client and outlives its workers.
        public void Dispose() { }
    }
}
