using System.Diagnostics;
using System.Globalization;
using Kivrane.Server;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

// Submissions and reads of one board (the game has one game code) from many clients at once:
// the SQLite store, the PostgreSQL store as shipped (one writer batching into transactions
// under the board's lock), and for comparison two ways it could have been written, each
// submission its own transaction on a pooled connection, with and without the board's lock.
// The ranks are checked after each run: equal scores sent together must take each place once.
var clients = 64;
var submissions = 20_000;
var reads = 100_000;
string? db = Environment.GetEnvironmentVariable("POSTGRES_TEST_CONNECTION");
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--submissions": submissions = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--reads": reads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--db": db = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Kivrane.ScoreBench [--clients N] [--submissions N] [--reads N] [--db CONNECTION-STRING]");
            return 2;
    }
}

Console.WriteLine($"{clients} clients, {submissions} submissions, {reads} reads of the top ten; one board");
Console.WriteLine($"{"store",-44} {"per s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8}  ties");

var dir = Path.Combine(Path.GetTempPath(), "kivrane-score-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    await using (var sqlite = new CachedScoreStore(new SqliteScoreStore(Path.Combine(dir, "scores.db"), NullLogger<SqliteScoreStore>.Instance)))
    {
        await RunAsync("SQLite, batched", sqlite);
    }
}
finally
{
    Directory.Delete(dir, recursive: true);
}

if (db is null)
{
    Console.WriteLine("PostgreSQL left out: give --db or POSTGRES_TEST_CONNECTION.");
    return 0;
}

await using (var schema = await BenchSchema.CreateAsync(db))
{
    await using var pg = PostgresScoreStore.Open(schema.ConnectionString, NullLoggerFactory.Instance);
    await RunAsync("PostgreSQL, batched under board lock (shipped)", new CachedScoreStore(pg, changes: pg), disposeStore: false);
    // What waiting for the change notes costs a cached read: the same cache, deaf to other instances.
    await ReadAsync("PostgreSQL, cache not waiting for notes", new CachedScoreStore(pg));
}
foreach (var locked in new[] { true, false })
{
    await using var schema = await BenchSchema.CreateAsync(db);
    await (await Task.Run(() => PostgresScoreStore.Open(schema.ConnectionString, NullLoggerFactory.Instance))).DisposeAsync();
    await using var single = new SingleStatementStore(schema.ConnectionString, locked, clients);
    await RunAsync(locked ? "PostgreSQL, one transaction each, board lock" : "PostgreSQL, one transaction each, no lock", single, readsToo: false);
}
return 0;

async Task RunAsync(string label, IScoreStore store, bool readsToo = true, bool disposeStore = true)
{
    const string code = "Kivrane";
    // Warm-up: connections, prepared plans, the JIT.
    await Parallel.ForEachAsync(Enumerable.Range(0, 500), new ParallelOptions { MaxDegreeOfParallelism = clients },
        async (i, ct) => await store.SubmitAsync(new Submission("Warm", "P" + i, "X", 1 + i), ct));

    var latencies = new double[submissions];
    var clock = Stopwatch.StartNew();
    await Parallel.ForEachAsync(Enumerable.Range(0, submissions), new ParallelOptions { MaxDegreeOfParallelism = clients },
        async (i, ct) =>
        {
            long start = Stopwatch.GetTimestamp();
            // 5,000 players, each sending several scores: most submissions change the board.
            await store.SubmitAsync(new Submission(code, "P" + (i * 7919 % 5000), "X", 1 + (i * 104729 % 1_000_000)), ct);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
    Report(label + ": submit", submissions / clock.Elapsed.TotalSeconds, latencies, await TiesAsync(store, clients));

    if (readsToo) await ReadAsync(label, store);
    if (disposeStore) await store.DisposeAsync();
}

async Task ReadAsync(string label, IScoreStore store)
{
    var latencies = new double[reads];
    var clock = Stopwatch.StartNew();
    await Parallel.ForEachAsync(Enumerable.Range(0, reads), new ParallelOptions { MaxDegreeOfParallelism = clients },
        async (i, ct) =>
        {
            long start = Stopwatch.GetTimestamp();
            await store.TopAsync("Kivrane", 10, true, ct);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
    Report(label + ": read (cached)", reads / clock.Elapsed.TotalSeconds, latencies, "");
}

// Ten players send the same score at the same moment to a fresh board, many times over: each
// place from 1 to 10 must be reported exactly once.
static async Task<string> TiesAsync(IScoreStore store, int clients)
{
    int wrong = 0, rounds = 50;
    for (int r = 0; r < rounds; r++)
    {
        var board = "Ties" + r.ToString(CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..8];
        var results = await Task.WhenAll(Enumerable.Range(1, 10).Select(i => Task.Run(() =>
            store.SubmitAsync(new Submission(board, "T" + i.ToString(CultureInfo.InvariantCulture), "X", 50), default))));
        if (!results.Select(x => x.Rank).Order().SequenceEqual(Enumerable.Range(1, 10))) wrong++;
    }
    return wrong == 0 ? "ok" : $"{wrong} of {rounds} wrong";
}

static void Report(string label, double perSecond, double[] latencies, string ties)
{
    Array.Sort(latencies);
    double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label,-44} {perSecond,9:F0} {P(0.5),8:F2} {P(0.99),8:F2} {latencies[^1],8:F1}  {ties}"));
}

/// <summary>A schema of its own for one run, dropped afterwards.</summary>
sealed class BenchSchema : IAsyncDisposable
{
    private readonly string _given;
    private readonly string _name;

    private BenchSchema(string given, string name)
    {
        _given = given;
        _name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(given) { SearchPath = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    public static async Task<BenchSchema> CreateAsync(string given)
    {
        var name = "kivrane_bench_" + Guid.NewGuid().ToString("N");
        await using var conn = new NpgsqlConnection(given);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name};", conn);
        await cmd.ExecuteNonQueryAsync();
        return new BenchSchema(given, name);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var conn = new NpgsqlConnection(_given);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_name} CASCADE;", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The other way to write submissions: each one its own transaction (one round trip: lock,
/// then the submission) on a pooled connection, many side by side.
/// </summary>
sealed class SingleStatementStore(string connectionString, bool boardLock, int clients) : IScoreStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = Math.Max(clients, 10) + 4, MaxAutoPrepare = 16 });

    public async Task<SubmitResult> SubmitAsync(Submission s, CancellationToken ct)
    {
        await using var conn = await _source.OpenConnectionAsync(ct);
        await using var batch = new NpgsqlBatch(conn);
        if (boardLock)
        {
            var lockIt = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(19286, hashtext($1));");
            lockIt.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.GameCode, NpgsqlDbType = NpgsqlDbType.Text });
            batch.BatchCommands.Add(lockIt);
        }
        // The shipped store's statement, in a transaction of its own.
        var submit = new NpgsqlBatchCommand(PostgresScoreStore.SubmitSql);
        submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.GameCode, NpgsqlDbType = NpgsqlDbType.Text });
        submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.Name, NpgsqlDbType = NpgsqlDbType.Text });
        submit.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s.Country, NpgsqlDbType = NpgsqlDbType.Text });
        submit.Parameters.Add(new NpgsqlParameter<int> { TypedValue = s.Score });
        batch.BatchCommands.Add(submit);
        SubmitResult result;
        await using (var reader = await batch.ExecuteReaderAsync(ct))
        {
            if (boardLock)
            {
                while (await reader.ReadAsync(ct)) { }
                await reader.NextResultAsync(ct);
            }
            await reader.ReadAsync(ct);
            long better = reader.GetInt64(2);
            result = new SubmitResult(new ScoreEntry(s.Name, s.Country, reader.GetInt32(0)), better < 10 ? (int)better + 1 : 0, reader.GetBoolean(1));
            // The implicit transaction commits at the end of the batch: read to the end before answering.
            while (await reader.NextResultAsync(ct)) { }
        }
        return result;
    }

    public Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct) =>
        throw new NotSupportedException();

    public Task<bool> IsHealthyAsync(CancellationToken ct) => Task.FromResult(true);

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
