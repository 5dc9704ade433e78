using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Kivrane.Server;

/// <summary>
/// Boards in PostgreSQL, shared by any number of server instances. Reads use pooled
/// connections side by side. Writes go through one writer per instance that folds whatever
/// submissions are waiting into one transaction and one round trip, and answers each caller
/// only once that transaction has committed. A transaction first takes an advisory lock per
/// board it touches (in a fixed order, so instances never deadlock), so the writes of one board
/// take turns across all instances: its order of arrival is the order of commit, and every rank
/// is counted against the board exactly as it stands when it is answered.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore, IBoardChangeFeed
{
    private const int MaxBatch = 512;
    private const int Attempts = 3;
    // Class of the boards' locks in the two-number advisory lock space; the key is the code's hash.
    private const int BoardLockClass = 0x4B56;

    private const string LockSql = """
        SELECT pg_advisory_xact_lock($1, h)
        FROM (SELECT DISTINCT hashtext(g) AS h FROM unnest($2::text[]) AS g ORDER BY 1) AS boards;
        """;

    // One statement a submission: keep the better score, then count the entries ahead of the
    // entry as it now stands. The count reads the board as it was before this statement (with
    // the batch's earlier submissions, and nothing else: the board's lock is held), so the
    // entry's own earlier row is left out of it. Only the top ten has ranks, so counting stops
    // at ten better entries, read from the top of the board's index (the order is what makes
    // the planner walk the index rather than scan the board): the cost of a submission stays
    // flat however long the board grows.
    internal const string SubmitSql = """
        WITH up AS (
            INSERT INTO scores (game, name, country, score, seq) VALUES ($1, $2, $3, $4, nextval('scores_seq'))
            ON CONFLICT (game, name, country) DO UPDATE SET score = excluded.score, seq = excluded.seq
            WHERE excluded.score > scores.score
            RETURNING score, seq),
        entry AS (
            SELECT score, seq, true AS changed FROM up
            UNION ALL
            SELECT score, seq, false FROM scores
            WHERE game = $1 AND name = $2 AND country = $3 AND NOT EXISTS (SELECT 1 FROM up))
        SELECT entry.score, entry.changed,
               (SELECT count(*) FROM (SELECT 1 FROM scores o
                 WHERE o.game = $1 AND o.score >= entry.score AND (o.score > entry.score OR o.seq < entry.seq)
                   AND NOT (o.name = $2 AND o.country = $3)
                 ORDER BY o.score DESC, o.seq LIMIT 10) AS better)
        FROM entry;
        """;

    private const string TopDescendingSql =
        "SELECT name, country, score FROM scores WHERE game = $1 ORDER BY score DESC, seq ASC LIMIT $2;";

    private const string TopAscendingSql =
        "SELECT name, country, score FROM scores WHERE game = $1 ORDER BY score ASC, seq ASC LIMIT $2;";

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _listenerSource;
    private readonly ILogger _log;
    private readonly PostgresBoardListener _listener;
    private readonly SubmissionQueue _queue = new();
    private readonly Task _writer;

    private PostgresScoreStore(NpgsqlDataSource source, NpgsqlDataSource listenerSource, string schema, ILoggerFactory logs)
    {
        _source = source;
        _listenerSource = listenerSource;
        _log = logs.CreateLogger<PostgresScoreStore>();
        _listener = new PostgresBoardListener(listenerSource, schema, logs.CreateLogger<PostgresBoardListener>());
        _listener.Start();
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>
    /// Connects, brings the schema up to date and starts listening for changes made by other
    /// instances. A database that cannot be reached or used fails here with the reason; the
    /// caller names the database (<see cref="Describe"/>, never the password).
    /// </summary>
    public static PostgresScoreStore Open(string connectionString, ILoggerFactory logs)
    {
        var settings = ParseConnectionString(connectionString);
        if (string.IsNullOrEmpty(settings.ApplicationName)) settings.ApplicationName = "kivrane-server";
        // The same few statements run for ever: planned once per connection, not on every call
        // (planning costs more than running them).
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 16;
        var source = NpgsqlDataSource.Create(settings);
        // The listener's connection is its own, named so that it can be told apart among the
        // server's connections, and closed for real when it is replaced.
        var listenerSettings = new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            ApplicationName = settings.ApplicationName + "-listener",
            Pooling = false,
        };
        var listenerSource = NpgsqlDataSource.Create(listenerSettings);
        try
        {
            string schema;
            using (var conn = source.OpenConnection())
            {
                int found = PostgresSchema.Migrate(conn);
                using var where = new NpgsqlCommand("SELECT current_schema();", conn);
                schema = (string)where.ExecuteScalar()!;
                if (found < PostgresSchema.LatestVersion)
                {
                    logs.CreateLogger<PostgresScoreStore>().LogInformation(
                        "Boards schema {Schema} brought from version {From} to {To}", schema, found, PostgresSchema.LatestVersion);
                }
            }
            return new PostgresScoreStore(source, listenerSource, schema, logs);
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            source.Dispose();
            listenerSource.Dispose();
            throw new ScoreStoreException("The database cannot be used: " + Reason(ex), ex);
        }
        catch
        {
            source.Dispose();
            listenerSource.Dispose();
            throw;
        }
    }

    /// <summary>The connection string's settings; a malformed one fails with the reason.</summary>
    public static NpgsqlConnectionStringBuilder ParseConnectionString(string connectionString)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new ScoreStoreException("The PostgreSQL connection string is not valid: " + ex.Message, ex);
        }
    }

    /// <summary>Where a connection string points, for messages: host, port, database and user, no secrets.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder settings) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username ?? "(default)"} as {settings.Username ?? "(default user)"}");

    public void Subscribe(Action<string?> changed) => _listener.Subscribe(changed);

    public Task<bool> CatchUpAsync(CancellationToken ct) => _listener.CatchUpAsync(ct);

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await ReadTopAsync(gameCode, count, descending, ct);
            }
            catch (NpgsqlException ex) when (IsWorthRetrying(ex) && attempt < Attempts && !ct.IsCancellationRequested)
            {
                // A pooled connection the server has closed meanwhile (a restart, a pooler's
                // idle limit) fails on its first use, and so would the others idle beside it.
                _log.LogWarning(ex, "Reading a board failed (attempt {Attempt}); trying again", attempt);
                _source.Clear();
            }
            catch (NpgsqlException ex) when (!ct.IsCancellationRequested)
            {
                throw new ScoreStoreException("Reading the board failed: " + Reason(ex), ex);
            }
        }
    }

    private async Task<IReadOnlyList<ScoreEntry>> ReadTopAsync(string gameCode, int count, bool descending, CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand(descending ? TopDescendingSql : TopAscendingSql);
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = gameCode, NpgsqlDbType = NpgsqlDbType.Text });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await ScoreRows.ReadAsync(reader, count, ct);
    }

    public Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct) => _queue.Add(submission);

    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var cmd = _source.CreateCommand("SELECT 1;");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }
        catch (NpgsqlException ex)
        {
            _log.LogError(ex, "Health probe failed");
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Close();
        await _writer;
        await _listener.DisposeAsync();
        await _listenerSource.DisposeAsync();
        await _source.DisposeAsync();
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (true)
        {
            batch.Clear();
            if (!await _queue.TakeAsync(batch, MaxBatch)) break;

            SubmitResult[] results;
            try
            {
                results = await StoreAsync(batch);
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

    private async Task<SubmitResult[]> StoreAsync(List<PendingWrite> batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StoreOnceAsync(batch);
            }
            catch (NpgsqlException ex) when (IsWorthRetrying(ex) && attempt < Attempts)
            {
                // Storing a submission twice gives the same board as storing it once (a score
                // only replaces a lower one), so a batch whose commit went unconfirmed can be
                // sent again on a fresh connection.
                _log.LogWarning(ex, "Storing a batch of {Count} submissions failed (attempt {Attempt}); trying again", batch.Count, attempt);
                _source.Clear();
                await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt));
            }
        }
    }

    private async Task<SubmitResult[]> StoreOnceAsync(List<PendingWrite> batch)
    {
        await using var conn = await _source.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        await using var sql = new NpgsqlBatch(conn, tx);

        var codes = new string[batch.Count];
        for (int i = 0; i < batch.Count; i++) codes[i] = batch[i].Submission.GameCode;
        var lockAll = new NpgsqlBatchCommand(LockSql);
        lockAll.Parameters.Add(new NpgsqlParameter<int> { TypedValue = BoardLockClass });
        lockAll.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = codes, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        sql.BatchCommands.Add(lockAll);

        foreach (var item in batch)
        {
            var s = item.Submission;
            var submit = new NpgsqlBatchCommand(SubmitSql);
            submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.GameCode, NpgsqlDbType = NpgsqlDbType.Text });
            submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.Name, NpgsqlDbType = NpgsqlDbType.Text });
            submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.Country, NpgsqlDbType = NpgsqlDbType.Text });
            submit.Parameters.Add(new NpgsqlParameter<int> { TypedValue = s.Score });
            sql.BatchCommands.Add(submit);
        }

        var results = new SubmitResult[batch.Count];
        await using (var reader = await sql.ExecuteReaderAsync())
        {
            // The lock's rows, then one row per submission.
            while (await reader.ReadAsync()) { }
            for (int i = 0; i < batch.Count; i++)
            {
                if (!await reader.NextResultAsync() || !await reader.ReadAsync())
                {
                    throw new InvalidOperationException("The database answered fewer submissions than were sent.");
                }
                var s = batch[i].Submission;
                long better = reader.GetInt64(2);
                results[i] = new SubmitResult(new ScoreEntry(s.Name, s.Country, reader.GetInt32(0)),
                    better < 10 ? (int)better + 1 : 0, reader.GetBoolean(1));
            }
        }
        await tx.CommitAsync();
        return results;
    }

    /// <summary>
    /// Failures another connection may not meet: the transient kinds, and a connection the
    /// server ended (shut down, restarted, or ended by an operator).
    /// </summary>
    private static bool IsWorthRetrying(NpgsqlException ex) =>
        ex.IsTransient || ex is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow };

    private static string Reason(Exception ex)
    {
        var inner = ex.InnerException;
        return inner is null || ex.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? ex.Message
            : ex.Message + " (" + inner.Message + ")";
    }

}
