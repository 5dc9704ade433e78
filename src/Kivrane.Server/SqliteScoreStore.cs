using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server;

/// <summary>
/// Boards in one SQLite file (WAL). Reads use pooled connections side by side; every write
/// goes through a single writer that folds whatever submissions are waiting into one
/// transaction, so 64 clients do not fight over SQLite's write lock, and each caller is
/// answered only once its transaction has committed and the WAL holding it is on the disk.
/// </summary>
/// <remarks>
/// The disk is kept off the writer's path. Its commits are plain writes to the WAL
/// (synchronous=NORMAL), which a killed server keeps; a second thread syncs the WAL once for
/// all the batches committed meanwhile and then answers their callers, which is what
/// synchronous=FULL would give, while the writer is already on the next batch. Copying the WAL
/// into the main file (a checkpoint, which syncs both) runs on a third thread.
/// </remarks>
public sealed class SqliteScoreStore : IScoreStore
{
    private const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly SubmissionQueue _queue = new();
    private readonly Channel<CommittedBatch> _committed = Channel.CreateUnbounded<CommittedBatch>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Task _writer;
    private readonly Task _syncer;
    private readonly SqliteConnection _writeConnection;
    private readonly FileStream _wal;
    private readonly ScoreCheckpoints _checkpoints;
    private readonly TopTens _topTens = new();
    private long _lastSequence;

    public SqliteScoreStore(string databasePath, ILogger<SqliteScoreStore> log)
        : this(databasePath, log, ScoreCheckpoints.DefaultStartOverAfterFrames)
    {
    }

    /// <param name="startOverAfterFrames">WAL length at which it is made to start over (tests use a short one).</param>
    internal SqliteScoreStore(string databasePath, ILogger<SqliteScoreStore> log, long startOverAfterFrames)
    {
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        _writeConnection = Open();
        Execute(_writeConnection, "PRAGMA journal_mode=WAL;");
        // The syncer makes each commit durable before it is answered, and the checkpoint thread
        // copies the WAL, so the writer neither syncs nor checkpoints itself. Each submission
        // lands on a random page of two indexes; with SQLite's default 2 MB of cache those pages
        // are read back from the file for every write once a board holds a few tens of thousands
        // of entries, which doubles the writer's time a submission.
        Execute(_writeConnection, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536;");
        Execute(_writeConnection, """
            CREATE TABLE IF NOT EXISTS scores (
                game    TEXT    NOT NULL,
                name    TEXT    NOT NULL,
                country TEXT    NOT NULL,
                score   INTEGER NOT NULL,
                seq     INTEGER NOT NULL,
                PRIMARY KEY (game, name, country)
            );
            CREATE INDEX IF NOT EXISTS scores_board ON scores (game, score DESC, seq ASC);
            """);
        using (var cmd = _writeConnection.CreateCommand())
        {
            cmd.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM scores;";
            _lastSequence = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // A sync of any handle of a file syncs what every handle wrote to it. The WAL stays for
        // as long as the writer's connection is open, and a WAL that starts over is the same file.
        _wal = new FileStream(databasePath + "-wal", FileMode.OpenOrCreate, FileAccess.ReadWrite,
            FileShare.ReadWrite | FileShare.Delete);
        _checkpoints = new ScoreCheckpoints(Open, log, startOverAfterFrames);
        _writer = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        _syncer = Task.Factory.StartNew(SyncLoopAsync, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
    {
        await using var conn = Open();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = descending
            ? "SELECT name, country, score FROM scores WHERE game = $game ORDER BY score DESC, seq ASC LIMIT $count;"
            : "SELECT name, country, score FROM scores WHERE game = $game ORDER BY score ASC, seq ASC LIMIT $count;";
        cmd.Parameters.AddWithValue("$game", gameCode);
        cmd.Parameters.AddWithValue("$count", count);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await ScoreRows.ReadAsync(reader, count, ct);
    }

    public Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct) => _queue.Add(submission);

    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var conn = Open();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT 1;";
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException ex)
        {
            _log.LogError(ex, "Health probe failed");
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Close();
        await _writer;
        await _syncer;
        _checkpoints.Dispose();
        await _wal.DisposeAsync();
        // The last connection to close copies the WAL into the main file and removes it.
        await _writeConnection.DisposeAsync();
        // Let go of the file now (other stores in this process keep their pools).
        using var ours = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(ours);
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        // synchronous sticks to the connection, and pooled connections come back without it.
        Execute(conn, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
        return conn;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private async Task WriteLoopAsync()
    {
        using var upsert = _writeConnection.CreateCommand();
        upsert.CommandText = """
            INSERT INTO scores (game, name, country, score, seq) VALUES ($game, $name, $country, $score, $seq)
            ON CONFLICT (game, name, country) DO UPDATE SET score = excluded.score, seq = excluded.seq
            WHERE excluded.score > scores.score;
            """;
        var pGame = upsert.Parameters.Add("$game", SqliteType.Text);
        var pName = upsert.Parameters.Add("$name", SqliteType.Text);
        var pCountry = upsert.Parameters.Add("$country", SqliteType.Text);
        var pScore = upsert.Parameters.Add("$score", SqliteType.Integer);
        var pSeq = upsert.Parameters.Add("$seq", SqliteType.Integer);

        // Only a submission that kept an older, better score reads its entry back.
        using var kept = _writeConnection.CreateCommand();
        kept.CommandText = "SELECT score FROM scores WHERE game = $game AND name = $name AND country = $country;";
        var kGame = kept.Parameters.Add("$game", SqliteType.Text);
        var kName = kept.Parameters.Add("$name", SqliteType.Text);
        var kCountry = kept.Parameters.Add("$country", SqliteType.Text);

        using var top = _writeConnection.CreateCommand();
        top.CommandText = "SELECT name, country, score, seq FROM scores WHERE game = $game ORDER BY score DESC, seq ASC LIMIT 10;";
        var tGame = top.Parameters.Add("$game", SqliteType.Text);
        List<TopTens.Entry> LoadTop(string game)
        {
            tGame.Value = game;
            var board = new List<TopTens.Entry>(TopTens.Size + 1);
            using var reader = top.ExecuteReader();
            while (reader.Read()) board.Add(new TopTens.Entry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
            return board;
        }

        while (true)
        {
            var batch = new List<PendingWrite>();
            if (!await _queue.TakeAsync(batch, MaxBatch)) break;
            var results = new SubmitResult[batch.Count];

            var sequence = _lastSequence;
            try
            {
                using var tx = _writeConnection.BeginTransaction();
                upsert.Transaction = tx;
                kept.Transaction = tx;
                top.Transaction = tx;
                for (int i = 0; i < batch.Count; i++)
                {
                    var s = batch[i].Submission;
                    pGame.Value = s.GameCode;
                    pName.Value = s.Name;
                    pCountry.Value = s.Country;
                    pScore.Value = s.Score;
                    pSeq.Value = ++sequence;
                    var board = _topTens.Board(s.GameCode, LoadTop);
                    bool changed = upsert.ExecuteNonQuery() > 0;
                    int best = s.Score, place;
                    if (changed)
                    {
                        place = TopTens.Raise(board, new TopTens.Entry(s.Name, s.Country, s.Score, sequence));
                    }
                    else
                    {
                        kGame.Value = s.GameCode;
                        kName.Value = s.Name;
                        kCountry.Value = s.Country;
                        best = Convert.ToInt32(kept.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
                        place = TopTens.RankOf(board, s.Name, s.Country);
                    }
                    results[i] = new SubmitResult(new ScoreEntry(s.Name, s.Country, best), place, changed);
                }
                tx.Commit();
                _lastSequence = sequence;
                _topTens.Commit();
            }
            catch (Exception ex)
            {
                _topTens.Discard();
                // Whatever went wrong, the writer must live on: a dead writer would leave every
                // later submission waiting for ever.
                _log.LogError(ex, "A batch of {Count} submissions could not be stored", batch.Count);
                foreach (var item in batch) item.Done.TrySetException(new ScoreStoreException("Storing the score failed.", ex));
                continue;
            }
            // Committed, but with synchronous=NORMAL only as far as the OS: the syncer answers
            // once the WAL is on the disk, while this thread goes on with the next batch.
            _committed.Writer.TryWrite(new CommittedBatch(batch, results));
            _checkpoints.Written();
            if (_checkpoints.TakeStartOver()) _checkpoints.CopyRest(_writeConnection);
        }
        _committed.Writer.TryComplete();
    }

    /// <summary>
    /// Group commit: one sync of the WAL for every batch committed since the last one, and only
    /// then the answers. The writer meanwhile runs the next batch, so a batch no longer waits
    /// for the disk twice (once for its own sync, once for the sync of the batch before it).
    /// </summary>
    private async Task SyncLoopAsync()
    {
        var ready = new List<CommittedBatch>();
        bool failing = false;
        while (await _committed.Reader.WaitToReadAsync())
        {
            ready.Clear();
            while (_committed.Reader.TryRead(out var b)) ready.Add(b);
            try
            {
                _wal.Flush(flushToDisk: true);
                if (failing)
                {
                    failing = false;
                    _log.LogInformation("Syncing the scores to the disk works again");
                }
            }
            catch (IOException ex)
            {
                // The rows are committed but may not be on the disk: the callers hear of a
                // failure rather than of a score that a power cut could take back.
                if (!failing) _log.LogError(ex, "Syncing the scores to the disk failed");
                failing = true;
                foreach (var b in ready)
                {
                    foreach (var item in b.Items) item.Done.TrySetException(new ScoreStoreException("Storing the score failed.", ex));
                }
                continue;
            }
            foreach (var b in ready)
            {
                for (int i = 0; i < b.Items.Count; i++) b.Items[i].Done.TrySetResult(b.Results[i]);
            }
        }
    }

    private sealed record CommittedBatch(List<PendingWrite> Items, SubmitResult[] Results);

}
