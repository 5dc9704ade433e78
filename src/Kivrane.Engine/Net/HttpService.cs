using System.Net.Http;
using System.Text;

namespace Kivrane.Engine;

public readonly record struct HttpResult(bool Ok, byte[] Body, string? Error);

/// <summary>How requests reach the network; tests put a fake in its place.</summary>
public interface IHttpTransport : IDisposable
{
    Task<HttpResult> GetAsync(string url, CancellationToken cancel);
}

/// <summary>
/// A GET in flight. It completes on a worker thread; the game reads it from the main thread
/// (<see cref="IsDone"/> is a plain flag), so a frame never waits for the network.
/// </summary>
public sealed class Download : IWait, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private HttpResult _result;

    internal Download(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>The failure, or null after a successful answer (status 2xx).</summary>
    public string? Error => _done ? _result.Error : null;
    public byte[] Bytes => _done ? _result.Body : [];
    public string Text => _done && _result.Ok ? Encoding.UTF8.GetString(_result.Body) : "";

    internal CancellationToken Token => _cancel.Token;

    internal void Complete(HttpResult r)
    {
        _result = r;
        _done = true;
    }

    void IWait.Begin(double now) { }
    bool IWait.IsDone(double now) => _done;

    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
        _cancel.Dispose();
    }
}

public sealed class HttpService : IDisposable
{
    private readonly IHttpTransport _transport;
    private readonly Trace _trace;
    private readonly Func<long> _frame;

    public HttpService(IHttpTransport transport, Trace trace, Func<long> frame)
    {
        _transport = transport;
        _trace = trace;
        _frame = frame;
    }

    /// <summary>Requests made so far, in order (diagnostics and tests).</summary>
    public List<string> Requests { get; } = [];

    public Download Get(string url)
    {
        var d = new Download(url);
        Requests.Add(url);
        _trace.Http(_frame(), url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            d.Complete(new HttpResult(false, [], $"refused address '{url}': only http and https are fetched"));
            return d;
        }
        _ = Run(d);
        return d;
    }

    private async Task Run(Download d)
    {
        HttpResult r;
        try { r = await _transport.GetAsync(d.Url, d.Token).ConfigureAwait(false); }
        catch (Exception e) { r = new HttpResult(false, [], e.Message); }
        d.Complete(r);
    }

    public void Dispose() => _transport.Dispose();
}

/// <summary>The real network through one shared client; answers are capped in size.</summary>
public sealed class NetworkHttpTransport(int maxBytes = 8 * 1024 * 1024) : IHttpTransport
{
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(100) };

    public async Task<HttpResult> GetAsync(string url, CancellationToken cancel)
    {
        using var resp = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) return new HttpResult(false, [], $"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
        if (resp.Content.Headers.ContentLength > maxBytes) return new HttpResult(false, [], $"answer larger than {maxBytes} bytes");
        await using var s = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buf, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) return new HttpResult(false, [], $"answer larger than {maxBytes} bytes");
            ms.Write(buf, 0, n);
        }
        return new HttpResult(true, ms.ToArray(), null);
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>No network: every request fails at once (offline runs).</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    public Task<HttpResult> GetAsync(string url, CancellationToken cancel) =>
        Task.FromResult(new HttpResult(false, [], "offline"));
    public void Dispose() { }
}
