using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kivrane.Engine.Tests;

/// <summary>
/// A one-connection HTTP server on the loopback address that sends exactly the bytes it is given,
/// then either hangs up or keeps the connection open without another byte, as a stalled server
/// would. It notes when the client hangs up, so a test can see a connection released.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _response;
    private readonly bool _stall;
    private readonly TaskCompletionSource _clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _requestRead = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalHttpServer(byte[] response, bool stall)
    {
        _response = response;
        _stall = stall;
        _listener.Start();
        _ = Serve();
    }

    public static LocalHttpServer Answering(string headers, byte[] body, bool stall = false) =>
        new([.. Encoding.ASCII.GetBytes(headers.ReplaceLineEndings("\r\n") + "\r\n"), .. body], stall);

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/answer";

    /// <summary>Whether the client closed the connection within the wait.</summary>
    public bool ClientHungUp(TimeSpan wait) => _clientGone.Task.Wait(wait);

    /// <summary>Whether a request came in within the wait.</summary>
    public bool Asked(TimeSpan wait) => _requestRead.Task.Wait(wait);

    private async Task Serve()
    {
        try
        {
            using var client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
            var stream = client.GetStream();
            var seen = new List<byte>();
            var buf = new byte[1024];
            while (!EndsRequest(seen))
            {
                int n = await stream.ReadAsync(buf).ConfigureAwait(false);
                if (n == 0) break;
                seen.AddRange(buf.AsSpan(0, n));
            }
            _requestRead.TrySetResult();
            await stream.WriteAsync(_response).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            if (!_stall) return;
            // Nothing more is sent; the only way out is the client hanging up.
            while (await stream.ReadAsync(buf).ConfigureAwait(false) > 0) { }
            _clientGone.TrySetResult();
        }
        catch (IOException) { _clientGone.TrySetResult(); }
        catch (SocketException) { _clientGone.TrySetResult(); }
        catch (ObjectDisposedException) { }
    }

    private static bool EndsRequest(List<byte> seen) =>
        seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n';

    public void Dispose() => _listener.Stop();
}
