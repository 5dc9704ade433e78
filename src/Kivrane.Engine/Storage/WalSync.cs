using Microsoft.Data.Sqlite;

namespace Kivrane.Engine;

/// <summary>
/// Makes the store's committed writes safe from a power cut without the writing thread waiting
/// for the disk. A write in WAL mode with synchronous=NORMAL only reaches the OS, which keeps it
/// when the game is killed but not when the machine stops. A short while after writes, this
/// thread checkpoints the WAL on a connection of its own, and a checkpoint syncs the WAL before
/// copying it into the main file and then syncs the main file.
/// </summary>
/// <remarks>
/// A checkpoint that copies the whole WAL lets the next write start the WAL over, and starting it
/// over writes a new header and syncs it on the writing thread: the frame would wait for the disk
/// after every sync. So a second connection holds a read snapshot taken just before each
/// checkpoint: the checkpoint may still copy every frame written so far, but the WAL cannot be
/// started over while a reader holds a place in it, and writes carry on at its end. Past
/// <see cref="StartOverAfterFrames"/> frames the snapshot is let go once, so the file stops
/// growing; the write after that pays one header sync.
/// </remarks>
internal sealed class WalSync : IDisposable
{
    // About 4 MB of WAL at 1 KB pages: an hour of a record run writing the best at every coin.
    internal const int StartOverAfterFrames = 4096;

    private readonly SqliteConnection _checkpointer;
    private readonly SqliteConnection _holder;
    private readonly TimeSpan _delay;
    private readonly Log _log;
    private readonly string _path;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly ManualResetEventSlim _stop = new(false);
    private int _dirty;
    private long _syncs;
    private bool _holding;
    private bool _failing;
    private bool _disposed;

    /// <param name="connect">Opens a connection to the store's file (read-write, unpooled).</param>
    public WalSync(Func<SqliteConnection> connect, TimeSpan delay, Log log, string path)
    {
        _delay = delay;
        _log = log;
        _path = path;
        _checkpointer = connect();
        try
        {
            // The checkpoint syncs with this connection's setting; OFF would skip the syncs that are its purpose.
            Execute(_checkpointer, "PRAGMA synchronous=NORMAL;");
            _holder = connect();
        }
        catch
        {
            _checkpointer.Dispose();
            throw;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "preferences-sync" };
        _thread.Start();
    }

    /// <summary>Completed syncs so far (benchmarks, diagnostics).</summary>
    public long Syncs => Interlocked.Read(ref _syncs);

    /// <summary>
    /// Called after each committed write, on the writing thread: one interlocked exchange, and a
    /// wake-up only for the first write since the last sync.
    /// </summary>
    public void Written()
    {
        if (Interlocked.Exchange(ref _dirty, 1) == 0) _wake.Set();
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                _wake.Wait();
                if (_stop.IsSet) return;
                _wake.Reset();
                if (Volatile.Read(ref _dirty) == 0) continue;
                // Writes close together share one sync. Closing the store ends the wait; the
                // closing connection then does the last checkpoint itself.
                if (_stop.Wait(_delay)) return;
                // Cleared before the sync: a write committed before this point is in the WAL the
                // checkpoint sees, and a later one raises the flag again.
                Interlocked.Exchange(ref _dirty, 0);
                Sync();
            }
        }
        catch (Exception e)
        {
            // A fault here must not end the process; the values stay safe from a killed game
            // and are synced when the store closes.
            _log.Error($"Preferences: the background sync of {_path} stopped on an unexpected fault: {e}");
        }
    }

    private void Sync()
    {
        try
        {
            Release();
            Hold();
            var (frames, _) = Checkpoint();
            if (frames >= StartOverAfterFrames)
            {
                // Writes made while the checkpoint ran are past its end, and a WAL starts over
                // only once every frame is copied: without the snapshot, copy those too.
                Release();
                for (int round = 0; round < 3; round++)
                {
                    var (now, copied) = Checkpoint();
                    if (copied == now) break;
                }
            }
            Interlocked.Increment(ref _syncs);
            if (_failing)
            {
                _failing = false;
                _log.Info($"Preferences: syncing {_path} works again.");
            }
        }
        catch (SqliteException ex)
        {
            // Tried again after the next delay; one line per run of failures.
            Interlocked.Exchange(ref _dirty, 1);
            _wake.Set();
            if (!_failing)
            {
                _failing = true;
                _log.Error($"Preferences: syncing {_path} to the disk failed ({ex.Message}); the values are kept and the sync is tried again.");
            }
        }
    }

    /// <returns>The frames in the WAL as the checkpoint began, and how many of them are now in the main file.</returns>
    private (long Frames, long Copied) Checkpoint()
    {
        using var cmd = _checkpointer.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = cmd.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>Takes a read snapshot at the WAL's current end (a read transaction starts at its first read).</summary>
    private void Hold()
    {
        Execute(_holder, "BEGIN;");
        _holding = true;
        Execute(_holder, "SELECT count(*) FROM sqlite_schema;");
    }

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        Execute(_holder, "COMMIT;");
    }

    /// <summary>Stops the thread and waits for it; a sync under way finishes first.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Set();
        _wake.Set();
        _thread.Join();
        try
        {
            Release();
        }
        catch (SqliteException ex)
        {
            _log.Warn($"Preferences: ending the background sync of {_path} failed ({ex.Message}).");
        }
        _holder.Dispose();
        _checkpointer.Dispose();
        _wake.Dispose();
        _stop.Dispose();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // A scalar steps the statement, so a SELECT really reads (and starts the read transaction).
        cmd.ExecuteScalar();
    }
}
