using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kivrane.Server.Tests;

/// <summary>The SQLite store under many writers: its WAL, its closing, what it keeps.</summary>
public sealed class SqliteScoreStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));

    public SqliteScoreStoreTests() => Directory.CreateDirectory(_dir);

    private string DatabasePath => Path.Combine(_dir, ScoreServerApp.DatabaseFileName);

    [Fact]
    public async Task Under_a_steady_load_the_wal_starts_over_instead_of_growing_and_every_entry_is_kept()
    {
        const int writers = 32, each = 300;
        // A short WAL, so that the load runs past it many times over.
        var store = new SqliteScoreStore(DatabasePath, NullLogger<SqliteScoreStore>.Instance, startOverAfterFrames: 200);
        await using (store)
        {
            await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                for (int i = 0; i < each; i++)
                {
                    var result = await store.SubmitAsync(new Submission("G", $"w{w}n{i}", "X", 1 + (w * 7919 + i * 104729) % 5000), default);
                    Assert.True(result.BoardChanged);
                }
            })));
            // Frames of about 4 KB: a WAL that never started over would hold every batch of the
            // run (tens of MB here); one that does stays near its length plus the batches written
            // while the rest was being copied.
            long wal = new FileInfo(DatabasePath + "-wal").Length;
            Assert.True(wal < 8 * 1024 * 1024, $"the WAL grew to {wal / 1024} KB");
        }

        Assert.Equal(writers * each, CountEntries());
    }

    [Fact]
    public async Task Submissions_still_queued_when_the_store_closes_are_stored_and_answered()
    {
        var store = new SqliteScoreStore(DatabasePath, NullLogger<SqliteScoreStore>.Instance);
        var pending = Enumerable.Range(0, 500).Select(i => store.SubmitAsync(new Submission("G", "n" + i, "X", i + 1), default)).ToList();
        await store.DisposeAsync();

        Assert.All(pending, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(500, CountEntries());
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.SubmitAsync(new Submission("G", "late", "X", 1), default));
    }

    private long CountEntries()
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores;";
        return (long)cmd.ExecuteScalar()!;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
