using System.Diagnostics;
using Npgsql;

namespace Kivrane.Server;

/// <summary>
/// Hears the change notes of the boards on a connection of its own. PostgreSQL sends a note to
/// every listener when the change commits, but it reaches each instance a moment later; so a
/// reader that wants to be sure it has every note of the changes committed before it asked
/// waits for a round trip on this connection (the notes come ahead of its answer). Readers that
/// ask together share one round trip, and one is made every half second anyway, which also
/// proves the connection alive. A connection that breaks or stops answering is replaced; until
/// then, and after every gap, whatever was cached is treated as possibly out of date.
/// </summary>
internal sealed class PostgresBoardListener : IAsyncDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);
    // Longer than a quiet wait plus a probe: past it, a connection that went silent is not trusted.
    private static readonly TimeSpan TrustedFor = TimeSpan.FromSeconds(2);
    // A reader waits this long for its round trip before it treats the notes as unknown.
    private static readonly TimeSpan CatchUpLimit = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _schemaPrefix;
    private Action<string?> _changed = static _ => { };
    private Task _loop = Task.CompletedTask;
    private readonly Lock _askLock = new();
    private readonly SemaphoreSlim _asked = new(0);
    // The round trip the next readers wait for; made by the first reader to ask, taken by the loop.
    private TaskCompletionSource<bool>? _next;
    private volatile bool _connected;
    private long _lastHeard;

    public PostgresBoardListener(NpgsqlDataSource source, string schema, ILogger log)
    {
        _source = source;
        _schemaPrefix = schema + "/";
        _log = log;
    }

    /// <summary>Listening, and heard from lately (a connection gone silent is not trusted).</summary>
    private bool IsWatching => _connected && Stopwatch.GetElapsedTime(Volatile.Read(ref _lastHeard)) < TrustedFor;

    /// <summary>
    /// True once every note of a change committed before the call has been handed on; false
    /// when that cannot be known now (not listening, or no answer within a short wait).
    /// </summary>
    public async Task<bool> CatchUpAsync(CancellationToken ct)
    {
        if (!IsWatching) return false;
        Task<bool> done;
        bool wake = false;
        lock (_askLock)
        {
            if (_next is null)
            {
                _next = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                wake = true;
            }
            done = _next.Task;
        }
        if (wake) _asked.Release();
        try
        {
            return await done.WaitAsync(CatchUpLimit, ct);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public void Subscribe(Action<string?> changed)
    {
        Action<string?> current, combined;
        do
        {
            current = _changed;
            combined = current + changed;
        } while (Interlocked.CompareExchange(ref _changed, combined, current) != current);
    }

    /// <summary>Listens before returning, so the first answers cached are already covered.</summary>
    public void Start()
    {
        var first = Connect();
        Heard();
        _connected = true;
        _loop = Task.Run(() => RunAsync(first));
    }

    private NpgsqlConnection Connect()
    {
        var conn = _source.OpenConnection();
        try
        {
            conn.Notification += OnNotification;
            using var cmd = new NpgsqlCommand($"LISTEN {PostgresSchema.ChangeChannel};", conn);
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private async Task<NpgsqlConnection> ConnectAsync(CancellationToken ct)
    {
        var conn = await _source.OpenConnectionAsync(ct);
        try
        {
            conn.Notification += OnNotification;
            await using var cmd = new NpgsqlCommand($"LISTEN {PostgresSchema.ChangeChannel};", conn);
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    private async Task RunAsync(NpgsqlConnection? conn)
    {
        var ct = _stop.Token;
        var retry = FirstRetry;
        bool reported = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (conn is null)
                {
                    conn = await ConnectAsync(ct);
                    // Listening again: whatever changed during the gap is unknown, so drop it all
                    // before trusting the cache again.
                    Heard();
                    _changed(null);
                    _connected = true;
                    _log.LogInformation("Listening for board changes again");
                    reported = false;
                    retry = FirstRetry;
                }
                while (true)
                {
                    await _asked.WaitAsync(Quiet, ct);
                    TaskCompletionSource<bool>? round;
                    lock (_askLock)
                    {
                        round = _next;
                        _next = null;
                    }
                    // Readers who ask from here on wait for the next round trip: this one may
                    // already be on its way.
                    try
                    {
                        await using var probe = new NpgsqlCommand("SELECT 1;", conn) { CommandTimeout = (int)ProbeTimeout.TotalSeconds };
                        await probe.ExecuteScalarAsync(ct);
                    }
                    catch
                    {
                        round?.TrySetResult(false);
                        throw;
                    }
                    Heard();
                    round?.TrySetResult(true);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                _connected = false;
                _changed(null);
                lock (_askLock)
                {
                    _next?.TrySetResult(false);
                    _next = null;
                }
                if (!reported)
                {
                    _log.LogWarning(ex, "Board changes made by other instances cannot be heard; answers are kept for {Seconds} s until they can",
                        CachedScoreStore.UnwatchedLifetime.TotalSeconds);
                    reported = true;
                }
                if (conn is not null)
                {
                    conn.Notification -= OnNotification;
                    await conn.DisposeAsync();
                    conn = null;
                }
                try
                {
                    await Task.Delay(retry, ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
            }
        }
        _connected = false;
        lock (_askLock)
        {
            _next?.TrySetResult(false);
            _next = null;
        }
        if (conn is not null) await conn.DisposeAsync();
    }

    private void Heard() => Volatile.Write(ref _lastHeard, Stopwatch.GetTimestamp());

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        Heard();
        var payload = e.Payload;
        if (!payload.StartsWith(_schemaPrefix, StringComparison.Ordinal)) return;
        var code = payload[_schemaPrefix.Length..];
        _changed(code == PostgresSchema.AllBoards ? null : code);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
        _asked.Dispose();
    }
}
