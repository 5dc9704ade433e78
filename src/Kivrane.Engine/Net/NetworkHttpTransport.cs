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
        // An answer that says its length is read straight into an array of that length: a picture
        // of a few hundred KB read through a growing stream leaves each doubling behind in the
        // large object heap, which keeps those pages until a full collection.
        var buf = new byte[16384];
        int n;
        if (resp.Content.Headers.ContentLength is long stated && stated > 0 && stated <= maxBytes)
        {
            // Read through the small buffer all the same: an idle pooled connection keeps the
            // buffer of its last read, which should not be the whole answer.
            var whole = new byte[stated];
            int at = 0;
            while (at < whole.Length && (n = await s.ReadAsync(buf.AsMemory(0, Math.Min(buf.Length, whole.Length - at)), cancel).ConfigureAwait(false)) > 0)
            {
                buf.AsSpan(0, n).CopyTo(whole.AsSpan(at));
                at += n;
            }
            if (at < whole.Length) return new HttpResult(false, [], $"answer cut off after {at} of {stated} bytes");
            return new HttpResult(true, whole, null, charset);
        }
        using var ms = new MemoryStream();
        while ((n = await s.ReadAsync(buf, cancel).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) return new HttpResult(false, [], $"answer larger than {maxBytes} bytes");
            ms.Write(buf, 0, n);
        }
        return new HttpResult(true, ms.ToArray(), null, charset);
    }

    public void Dispose() => _client.Dispose();
}
