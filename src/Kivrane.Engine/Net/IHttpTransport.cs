namespace Kivrane.Engine;

/// <summary>How requests reach the network; tests put a fake in its place.</summary>
public interface IHttpTransport : IDisposable
{
    /// <summary>
    /// Fetches the address. When <paramref name="cancel"/> fires (the game let the download go, or
    /// its time ran out) the request is to be abandoned and its connection closed.
    /// </summary>
    Task<HttpResult> GetAsync(string url, CancellationToken cancel);
}
