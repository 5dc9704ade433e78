namespace Kivrane.Engine;

/// <summary>
/// A GET in flight. It completes on a worker thread; the game reads it from the main thread
/// (<see cref="IsDone"/> is a plain flag), so a frame never waits for the network. Disposing it
/// before it is done cancels the request and closes its connection.
/// </summary>
public sealed class Download : IWait, IDisposable
{
    // Never disposed: a source with no timer and no linked tokens holds nothing to free, and
    // disposing it here could race with the worker still reading its token.
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private HttpResult _result;
    private string? _text;

    internal Download(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>The failure, or null after a successful answer (status 2xx).</summary>
    public string? Error => _done ? _result.Error : null;
    public byte[] Bytes => _done ? _result.Body : [];

    /// <summary>
    /// The answer as text, in the character set it declares, cleaned and bounded as
    /// <see cref="OutsideText.Decode"/> does; empty after a failure. Worked out once, on first read.
    /// </summary>
    public string Text => _done && _result.Ok ? _text ??= OutsideText.Decode(_result.Body, _result.Charset) : "";

    internal CancellationToken Token => _cancel.Token;
    internal bool IsReleased => _cancel.IsCancellationRequested;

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
    }
}
