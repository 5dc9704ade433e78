using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server;

/// <summary>
/// Boards in one SQLite file (WAL). Reads use pooled connections side by side; every write
/// goes through a single writer that folds whatever submissions are waiting into one
/// transaction, so 64 clients do not fight over SQLite's write lock, and each caller is
/// answered only once its transaction has committed.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    private const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly SqliteConnection _writeConnection;
    private long _lastSequence;

    public SqliteScoreStore(string databasePath, ILogger<SqliteScoreStore> log)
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
        _writer = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None,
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
        var list = new List<ScoreEntry>(count);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ScoreEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }
        return list;
    }

    public Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct)
    {
        var pending = new PendingWrite(submission);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new InvalidOperationException("The score store is closed.");
        }
        return pending.Done.Task;
    }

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
        _queue.Writer.TryComplete();
        await _writer;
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
        var batch = new List<PendingWrite>(MaxBatch);
        var results = new List<SubmitResult>(MaxBatch);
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

        using var rank = _writeConnection.CreateCommand();
        // Only the top ten has ranks, so counting stops at ten better entries: the cost of a
        // submission stays flat however long the board grows.
        rank.CommandText = """
            SELECT e.score,
                   (SELECT COUNT(*) FROM (SELECT 1 FROM scores o
                     WHERE o.game = e.game AND (o.score > e.score OR (o.score = e.score AND o.seq < e.seq))
                     LIMIT 10))
            FROM scores e WHERE e.game = $game AND e.name = $name AND e.country = $country;
            """;
        var rGame = rank.Parameters.Add("$game", SqliteType.Text);
        var rName = rank.Parameters.Add("$name", SqliteType.Text);
        var rCountry = rank.Parameters.Add("$country", SqliteType.Text);

        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);

            var sequence = _lastSequence;
            try
            {
                using var tx = _writeConnection.BeginTransaction();
                upsert.Transaction = tx;
                rank.Transaction = tx;
                foreach (var item in batch)
                {
                    var s = item.Submission;
                    pGame.Value = s.GameCode;
                    pName.Value = s.Name;
                    pCountry.Value = s.Country;
                    pScore.Value = s.Score;
                    pSeq.Value = ++sequence;
                    bool changed = upsert.ExecuteNonQuery() > 0;

                    rGame.Value = s.GameCode;
                    rName.Value = s.Name;
                    rCountry.Value = s.Country;
                    int best = s.Score;
                    long better = 10;
                    using (var reader = rank.ExecuteReader())
                    {
                        if (reader.Read())
                        {
                            best = reader.GetInt32(0);
                            better = reader.GetInt64(1);
                        }
                    }
                    results.Add(new SubmitResult(new ScoreEntry(s.Name, s.Country, best),
                        better < 10 ? (int)better + 1 : 0, changed));
                }
                tx.Commit();
                _lastSequence = sequence;
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the writer must live on: a dead writer would leave every
                // later submission waiting for ever.
                _log.LogError(ex, "A batch of {Count} submissions could not be stored", batch.Count);
                foreach (var item in batch) item.Done.TrySetException(new ScoreStoreException("Storing the score failed.", ex));
                continue;
            }
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
        }
    }

    private sealed class PendingWrite(Submission submission)
    {
        public Submission Submission { get; } = submission;
        public TaskCompletionSource<SubmitResult> Done { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
