namespace Kivrane.Engine;

/// <summary>No network: every request fails at once (offline runs).</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    public Task<HttpResult> GetAsync(string url, CancellationToken cancel) =>
        Task.FromResult(new HttpResult(false, [], "offline"));
    public void Dispose() { }
}
