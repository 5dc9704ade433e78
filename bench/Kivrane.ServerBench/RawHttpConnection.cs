/*
 * Sends GET requests over one TCP socket and parses the answers out of a reused receive buffer.
 * GetAsync writes the request, calls FillAsync until the blank line after the headers has arrived,
 * lets ParseHead read that head, then takes the body by its length or through ReadChunkedAsync.
 * These steps share the window between _start and _end: FillAsync adds bytes at its end, and the
 * readers move _start past what they have used. Because the buffers are shared too, a call must
 * finish, and its body be done with, before the next one starts.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kivrane.ServerBench;

/// <summary>
/// One keep-alive HTTP/1.1 connection driven by hand: a request goes out, its whole answer comes
/// back, then the next request goes. It costs the client far less per request than HttpClient,
/// which matters when client and server share the machine's cores.
/// </summary>
public sealed class RawHttpConnection : IRequestSender
{
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] LineEnd = "\r\n"u8.ToArray();

    private readonly Socket _socket;
    private readonly string _host;
    private byte[] _buffer = new byte[16 * 1024];
    /// <summary>
    /// Chunk payloads are joined here, since in _buffer the size lines lie between them; it grows
    /// when needed and is kept for later answers.
    /// </summary>
    private byte[] _chunked = new byte[4 * 1024];
    private byte[] _request = new byte[1024];
    // The bytes received and not yet consumed are _buffer[_start.._end].
    private int _start;
    private int _end;

    private RawHttpConnection(Socket socket, IPEndPoint endPoint)
    {
        _socket = socket;
        _host = endPoint.ToString();
    }

    public static async Task<RawHttpConnection> ConnectAsync(IPEndPoint endPoint, CancellationToken ct)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, ct);
        }
        catch
        {
            // No RawHttpConnection owns the socket yet, so a failed or cancelled connect has to
            // release it here.
            socket.Dispose();
            throw;
        }
        return new RawHttpConnection(socket, endPoint);
    }

    /// <summary>
    /// GETs <paramref name="target"/> (already percent-encoded) and reads the whole answer. The
    /// body stays valid until the next call.
    /// </summary>
    public async ValueTask<(int Status, ReadOnlyMemory<byte> Body)> GetAsync(string target, CancellationToken ct)
    {
        var text = string.Concat("GET ", target, " HTTP/1.1\r\nHost: ", _host, "\r\n\r\n");
        int length = Encoding.ASCII.GetByteCount(text);
        if (length > _request.Length) _request = new byte[Math.Max(length, _request.Length * 2)];
        Encoding.ASCII.GetBytes(text, _request);
        for (int sent = 0; sent < length;)
        {
            sent += await _socket.SendAsync(_request.AsMemory(sent, length - sent), SocketFlags.None, ct);
        }

        // Each pass searches again from _start, so a blank line split over two receives is still
        // found, and takes a new span because FillAsync may move or replace the buffer.
        int head;
        while ((head = _buffer.AsSpan(_start, _end - _start).IndexOf(HeadEnd)) < 0) await FillAsync(ct);
        var (status, contentLength, chunked) = ParseHead(_buffer.AsSpan(_start, head));
        _start += head + HeadEnd.Length;

        if (contentLength >= 0)
        {
            while (_end - _start < contentLength) await FillAsync(ct);
            // This is a view into _buffer, not a copy. Moving _start past it leaves the bytes in
            // place until a later FillAsync writes over them.
            var body = _buffer.AsMemory(_start, contentLength);
            _start += contentLength;
            return (status, body);
        }
        if (chunked) return (status, await ReadChunkedAsync(ct));
        return (status, ReadOnlyMemory<byte>.Empty);
    }

    /// <summary>
    /// The head comes without its closing blank line, so the last header has no line end after it.
    /// A content length of -1 means that the header was absent, which keeps it apart from a real
    /// length of 0.
    /// </summary>
    private static (int Status, int ContentLength, bool Chunked) ParseHead(ReadOnlySpan<byte> head)
    {
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !head.StartsWith("HTTP/1."u8)) throw new IOException("not an HTTP answer");
        // In "HTTP/1.1 200 OK" the digits are at indexes 9 to 11, giving 2 * 100 + 0 * 10 + 0 =
        // 200.
        int status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
        int contentLength = -1;
        bool chunked = false;
        while (true)
        {
            int eol = head.IndexOf(LineEnd);
            if (eol < 0) break;
            // The first pass drops the status line; each later one drops the header just read.
            head = head[(eol + 2)..];
            int lineEnd = head.IndexOf(LineEnd);
            var line = lineEnd < 0 ? head : head[..lineEnd];
            int colon = line.IndexOf((byte)':');
            if (colon > 0)
            {
                var name = line[..colon];
                var value = Encoding.ASCII.GetString(line[(colon + 1)..]).Trim();
                if (System.Text.Ascii.EqualsIgnoreCase(name, "content-length"u8))
                {
                    contentLength = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
                }
                else if (System.Text.Ascii.EqualsIgnoreCase(name, "transfer-encoding"u8))
                {
                    chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
                }
            }
        }
        return (status, contentLength, chunked);
    }

    private async ValueTask<ReadOnlyMemory<byte>> ReadChunkedAsync(CancellationToken ct)
    {
        int length = 0;
        while (true)
        {
            int eol;
            while ((eol = _buffer.AsSpan(_start, _end - _start).IndexOf(LineEnd)) < 0) await FillAsync(ct);
            var sizeText = Encoding.ASCII.GetString(_buffer, _start, eol);
            int semicolon = sizeText.IndexOf(';', StringComparison.Ordinal);
            // The size is hexadecimal and may carry an extension after a semicolon: "1a;x" gives
            // 26.
            int size = int.Parse(semicolon < 0 ? sizeText : sizeText[..semicolon], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            _start += eol + 2;
            if (size == 0)
            {
                // Trailers, if any, up to the empty line.
                while (true)
                {
                    while ((eol = _buffer.AsSpan(_start, _end - _start).IndexOf(LineEnd)) < 0) await FillAsync(ct);
                    _start += eol + 2;
                    if (eol == 0) return _chunked.AsMemory(0, length);
                }
            }
            while (_end - _start < size + 2) await FillAsync(ct);
            // The wait above covers size + 2 bytes because a line end follows each chunk's data;
            // it is skipped below and not copied.
            if (length + size > _chunked.Length) Array.Resize(ref _chunked, Math.Max(length + size, _chunked.Length * 2));
            _buffer.AsSpan(_start, size).CopyTo(_chunked.AsSpan(length));
            length += size;
            _start += size + 2;
        }
    }

    private async ValueTask FillAsync(CancellationToken ct)
    {
        // An empty window goes back to the front at no copying cost, which is also where an
        // earlier body gets overwritten.
        if (_start == _end)
        {
            _start = _end = 0;
        }
        else if (_end == _buffer.Length)
        {
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            else
            {
                // One unfinished piece fills the whole buffer, so it doubles, from 16,384 to
                // 32,768 bytes the first time.
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }
        }
        int read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, ct);
        // The steps above leave room after _end, so a read of zero means the end of the stream;
        // without the throw, the callers' loops would never end.
        if (read == 0) throw new IOException("the server closed the connection");
        _end += read;
    }

    public void Dispose() => _socket.Dispose();
}
