using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server;

/// <summary>
/// Copies the score store's WAL into its main file on a thread and connection of its own, so the
/// writer never waits for it: a checkpoint syncs the WAL, writes every page it holds to the main
/// file and syncs that, several milliseconds under a steady load of submissions.
/// </summary>
/// <remarks>
/// The WAL starts over (is written again from its beginning) only when a write begins with
/// every frame copied. Under a steady load the writer appends while a pass copies, so a pass
/// never ends with everything copied and the file would grow without end. Past
/// <see cref="DefaultStartOverAfterFrames"/> frames this thread runs two more passes, each copying
/// what the last one left, and then asks the writer to copy the few frames that are left
/// between two batches, which lets its next write start the WAL over.
/// </remarks>
internal sealed class ScoreCheckpoints : IDisposable
{
    /// <summary>
    /// 64 MB of WAL at SQLite's 4 KB pages, about a quarter of a second of submissions at full
    /// load. Each start-over holds the writer for the copy of the last frames and two syncs (a
    /// few milliseconds here), so it is kept rare. A lightly loaded store (the one inside the
    /// game) starts over after nearly every write, as each pass copies everything.
    /// </summary>
    internal const long DefaultStartOverAfterFrames = 16_384;

    private readonly long _startOverAfterFrames;

    private readonly SqliteConnection _connection;
    private readonly ILogger _log;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly ManualResetEventSlim _restCopied = new(false);
    private volatile bool _stop;
    private int _dirty;
    private int _startOver;
    private bool _failing;

    public ScoreCheckpoints(Func<SqliteConnection> connect, ILogger log, long startOverAfterFrames = DefaultStartOverAfterFrames)
    {
        _log = log;
        _startOverAfterFrames = startOverAfterFrames;
        _connection = connect();
        _thread = new Thread(Run) { IsBackground = true, Name = "scores-checkpoint" };
        _thread.Start();
    }

    /// <summary>Called by the writer after each commit: an interlocked exchange, and a wake-up only when idle.</summary>
    public void Written()
    {
        if (Interlocked.Exchange(ref _dirty, 1) == 0) _wake.Set();
    }

    /// <summary>True once after this thread has asked the writer to copy the rest of the WAL.</summary>
    public bool TakeStartOver() => Volatile.Read(ref _startOver) == 1 && Interlocked.Exchange(ref _startOver, 0) == 1;

    /// <summary>On the writer's connection, between two batches: copies what the passes left.</summary>
    public void CopyRest(SqliteConnection writer)
    {
        try
        {
            Checkpoint(writer);
        }
        catch (SqliteException ex)
        {
            // Nothing is lost: the frames stay in the WAL and the next passes copy them.
            _log.LogWarning(ex, "Copying the rest of the WAL into the scores file failed");
        }
        finally
        {
            _restCopied.Set();
        }
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            if (_stop) return;
            _wake.Reset();
            if (Interlocked.Exchange(ref _dirty, 0) == 0) continue;
            try
            {
                var (frames, _) = Checkpoint(_connection);
                if (frames >= _startOverAfterFrames)
                {
                    Checkpoint(_connection);
                    Checkpoint(_connection);
                    // Only one checkpoint runs at a time, and one of this thread's would leave
                    // the writer's with nothing done: wait until the writer has copied the rest
                    // (an idle writer never does, and then the next pass copies everything).
                    _restCopied.Reset();
                    Volatile.Write(ref _startOver, 1);
                    _restCopied.Wait(TimeSpan.FromSeconds(1));
                }
                if (_failing)
                {
                    _failing = false;
                    _log.LogInformation("Copying the WAL into the scores file works again");
                }
            }
            catch (SqliteException ex)
            {
                // The WAL keeps every score meanwhile; tried again after a pause, logged once a run of failures.
                if (!_failing) _log.LogError(ex, "Copying the WAL into the scores file failed");
                _failing = true;
                Interlocked.Exchange(ref _dirty, 1);
                _wake.Set();
                if (Pause(TimeSpan.FromSeconds(1))) return;
            }
        }
    }

    /// <summary>Waits, ending early when stopping; true when stopping.</summary>
    private bool Pause(TimeSpan pause)
    {
        var until = DateTime.UtcNow + pause;
        while (!_stop && DateTime.UtcNow < until) Thread.Sleep(5);
        return _stop;
    }

    /// <returns>The frames in the WAL as the checkpoint began, and how many of them are now in the main file.</returns>
    private static (long Frames, long Copied) Checkpoint(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(1), reader.GetInt64(2)) : (0, 0);
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _restCopied.Set();
        _thread.Join();
        _connection.Dispose();
        _wake.Dispose();
        _restCopied.Dispose();
    }
}
