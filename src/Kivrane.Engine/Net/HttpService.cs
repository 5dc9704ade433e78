using System.Globalization;

namespace Kivrane.Engine;

/// <summary>
/// The game's HTTP GETs. Only http and https addresses go out; each download has a bound on its
/// whole duration, after which it fails like any other.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>How long a download may take in all (connecting, the headers and the whole body).</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(30);

    private readonly IHttpTransport _transport;
    private readonly Trace _trace;
    private readonly Func<long> _frame;

    public HttpService(IHttpTransport transport, Trace trace, Func<long> frame, TimeSpan? timeLimit = null)
    {
        _transport = transport;
        _trace = trace;
        _frame = frame;
        TimeLimit = timeLimit is { } t && t > TimeSpan.Zero ? t : DefaultTimeLimit;
    }

    public TimeSpan TimeLimit { get; }

    /// <summary>Whether requests go out to the real network (not offline, not a test's fake).</summary>
    public bool ReachesNetwork => _transport is NetworkHttpTransport;

    // Written before the first request, read when each request is made; replaced whole, never changed.
    private volatile KeyValuePair<string, Task<string?>>[] _holds = [];

    /// <summary>
    /// Makes requests to a host that is still starting wait for it. Each waits for
    /// <paramref name="ready"/> within its own time limit, then goes out; when ready gives a
    /// reason instead of null the host will not come, and the request fails with that reason.
    /// </summary>
    public void HoldRequestsTo(Uri host, Task<string?> ready) =>
        _holds = [.. _holds.Where(h => h.Key != Origin(host)), new(Origin(host), ready)];

    private static string Origin(Uri u) => u.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    private Task<string?>? HoldFor(string url)
    {
        var holds = _holds;
        if (holds.Length == 0 || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        var origin = Origin(uri);
        foreach (var h in holds)
        {
            if (h.Key == origin) return h.Value;
        }
        return null;
    }

    /// <summary>Requests made so far, in order (diagnostics and tests).</summary>
    public List<string> Requests { get; } = [];

    private int _pending;

    /// <summary>Downloads asked for whose answer (or failure) has not come yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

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
        Interlocked.Increment(ref _pending);
        _ = Run(d);
        return d;
    }

    private async Task Run(Download d)
    {
        HttpResult r;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(d.Token);
        bound.CancelAfter(TimeLimit);
        Task<HttpResult>? request = null;
        try
        {
            if (HoldFor(d.Url) is { } hold)
            {
                var why = hold.IsCompleted ? hold.Result : await hold.WaitAsync(bound.Token).ConfigureAwait(false);
                if (why != null)
                {
                    d.Complete(new HttpResult(false, [], why));
                    return;
                }
            }
            request = _transport.GetAsync(d.Url, bound.Token);
            // The wait has its own bound too: a transport that missed the cancellation must not
            // keep the game waiting.
            r = await request.WaitAsync(TimeLimit, d.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A cancelled request may surface as any I/O fault; what matters is why it was cancelled.
            var why = d.IsReleased ? "let go before it was done"
                : e is TimeoutException || bound.IsCancellationRequested ? $"no complete answer within {Seconds(TimeLimit)} s"
                : e.Message;
            r = new HttpResult(false, [], why);
        }
        if (request is { IsCompleted: false })
        {
            bound.Cancel();
            // Whatever the abandoned request ends with is of no interest; it must not surface as an unobserved fault.
            _ = request.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        d.Complete(r);
        Interlocked.Decrement(ref _pending);
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    public void Dispose() => _transport.Dispose();
}
