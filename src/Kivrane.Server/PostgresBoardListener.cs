using System.Diagnostics;
using Npgsql;

namespace Kivrane.Server;

/// <summary>
/// Hears the change notes of the boards on a connection of its own. A connection that breaks,
/// or stops answering the probe sent whenever it has been quiet for a while, is replaced; until
/// then, and after every gap, whatever was cached is treated as possibly out of date.
/// </summary>
internal sealed class PostgresBoardListener : IAsyncDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);
    // Longer than a quiet wait plus a probe: past it, a connection that went silent is not trusted.
    private static readonly TimeSpan TrustedFor = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _schemaPrefix;
    private Action<string?> _changed = static _ => { };
    private Task _loop = Task.CompletedTask;
    private volatile bool _connected;
    private long _lastHeard;

    public PostgresBoardListener(NpgsqlDataSource source, string schema, ILogger log)
    {
        _source = source;
        _schemaPrefix = schema + "/";
        _log = log;
    }

    public bool IsWatching => _connected && Stopwatch.GetElapsedTime(Volatile.Read(ref _lastHeard)) < TrustedFor;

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
                    if (!await conn.WaitAsync(Quiet, ct))
                    {
                        await using var probe = new NpgsqlCommand("SELECT 1;", conn) { CommandTimeout = (int)ProbeTimeout.TotalSeconds };
                        await probe.ExecuteScalarAsync(ct);
                    }
                    Heard();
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
    }
}
