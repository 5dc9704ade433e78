using System.Net.Http;

namespace Kivrane.Engine;

/// <summary>
/// The real network through one shared client. Answers are capped in size; how long one may take
/// is bounded by <see cref="HttpService"/> through the token, which also closes the connection.
/// </summary>
public sealed class NetworkHttpTransport(int maxBytes = NetworkHttpTransport.DefaultMaxBytes) : IHttpTransport
{
    /// <summary>8 MiB: far above any text or picture the game is served.</summary>
    public const int DefaultMaxBytes = 8 * 1024 * 1024;

    // The client's own timeout covers only the headers of a streamed answer; the service's bound
    // covers the whole download, so this one is left out of the way.
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<HttpResult> GetAsync(string url, CancellationToken cancel)
    {
        using var resp = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode)
            return new HttpResult(false, [], $"HTTP {(int)resp.StatusCode} {OutsideText.Clean(resp.ReasonPhrase, 100)}".TrimEnd());
        if (resp.Content.Headers.ContentLength > maxBytes) return new HttpResult(false, [], $"answer larger than {maxBytes} bytes");
        var charset = resp.Content.Headers.ContentType?.CharSet;
        await using var s = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buf, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) return new HttpResult(false, [], $"answer larger than {maxBytes} bytes");
            ms.Write(buf, 0, n);
        }
        return new HttpResult(true, ms.ToArray(), null, charset);
    }

    public void Dispose() => _client.Dispose();
}
