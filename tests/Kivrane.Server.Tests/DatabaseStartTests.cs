/*
 * Opens PostgresScoreStore on schemas in different states (empty, older, newer, missing) and
 * checks the outcome through separate SQL on the same schema. These tests begin with
 * SkipUnlessGiven, so they are skipped when no database is given, and each makes its own
 * TestSchema so that they do not disturb one another. The last two need no PostgreSQL: one
 * connects to a closed port, the other only parses arguments.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Kivrane.Server.Tests;

/// <summary>Starting on PostgreSQL: the schema is made or brought up to date, and a database that cannot be used stops the start.</summary>
public sealed class DatabaseStartTests
{
    [SkippableFact]
    public async Task An_empty_schema_is_made_once_however_many_instances_start_on_it_together()
    {
        TestPostgres.SkipUnlessGiven();
        await using var schema = await TestSchema.CreateAsync();

        // Open is synchronous, so without Task.Run the six calls would run one after another and
        // not compete for the schema.
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            Task.Run(() => PostgresScoreStore.Open(schema.ConnectionString, NullLoggerFactory.Instance))));
        try
        {
            // A second row with the latest version would double this sum. PostgreSQL sums integers
            // as bigint, hence the casts to long.
            Assert.Equal((long)PostgresSchema.LatestVersion, await schema.ScalarAsync<long>(
                "SELECT sum(version) FROM kivrane_schema;"));
            // NOT tgisinternal leaves out triggers that PostgreSQL creates itself, for example for
            // foreign keys.
            Assert.Equal(2L, await schema.ScalarAsync<long>(
                "SELECT count(*) FROM pg_trigger WHERE tgrelid = 'scores'::regclass AND NOT tgisinternal;"));
            // Written through one store and read through another, which shows that all the
            // instances ended up on the same tables.
            var result = await stores[3].SubmitAsync(new Submission("Kivrane", "Ann", "X", 5), default);
            Assert.Equal(1, result.Rank);
            Assert.Equal([new ScoreEntry("Ann", "X", 5)], await stores[5].TopAsync("Kivrane", 10, true, default));
        }
        finally
        {
            foreach (var store in stores) await store.DisposeAsync();
        }

        // And again on the finished schema: nothing to do, nothing lost.
        await using var again = PostgresScoreStore.Open(schema.ConnectionString, NullLoggerFactory.Instance);
        Assert.Equal([new ScoreEntry("Ann", "X", 5)], await again.TopAsync("Kivrane", 10, true, default));
        // Together with the sum above, this shows that the version table holds a single row.
        Assert.Equal(1L, await schema.ScalarAsync<long>("SELECT count(*) FROM kivrane_schema;"));
    }

    [SkippableFact]
    public async Task An_older_schema_is_brought_up_to_date_with_its_boards_kept()
    {
        TestPostgres.SkipUnlessGiven();
        await using var schema = await TestSchema.CreateAsync();
        await using (var conn = await schema.OpenAsync())
        {
            // Stopping at version 1 leaves Open, further down, something to bring up to date.
            Assert.Equal(0, PostgresSchema.Migrate(conn, target: 1));
        }
        // Written by a server of that version: in the tables, without change notes.
        await schema.ExecuteAsync(
            "INSERT INTO scores (game, name, country, score, seq) VALUES ('Kivrane', 'Old', 'X', 50, nextval('scores_seq')), ('Kivrane', 'Older', 'X', 50, nextval('scores_seq'));");

        var log = new LogCapture();
        using (var logs = LoggerFactory.Create(b => b.AddProvider(log)))
        {
            await using var store = PostgresScoreStore.Open(schema.ConnectionString, logs);

            // Both scores are 50, so seq decides: nextval ran for Old first, which gives it the
            // lower number and the higher place.
            Assert.Equal([new ScoreEntry("Old", "X", 50), new ScoreEntry("Older", "X", 50)], await store.TopAsync("Kivrane", 10, true, default));
            // The older entries keep their place in a tie.
            Assert.Equal(3, (await store.SubmitAsync(new Submission("Kivrane", "New", "X", 50), default)).Rank);
            Assert.Contains(log.Lines, l => l.Contains("from version 1 to " + PostgresSchema.LatestVersion, StringComparison.Ordinal));
        }
        Assert.Equal((long)PostgresSchema.LatestVersion, await schema.ScalarAsync<long>("SELECT sum(version) FROM kivrane_schema;"));

        // The brought-up schema announces changes, whoever makes them.
        await using var listen = await schema.OpenAsync();
        // Must come before the changes below, as PostgreSQL notifies only sessions that are
        // already listening.
        await using (var cmd = new NpgsqlCommand("LISTEN kivrane_scores;", listen)) await cmd.ExecuteNonQueryAsync();
        var heard = new List<string>();
        // Other tests' schemas share the channel; their notes carry their own schema's name.
        listen.Notification += (_, e) =>
        {
            // A payload is the schema name, a slash and then the game, or * when the whole table
            // was emptied.
            if (e.Payload.StartsWith(schema.Name + "/", StringComparison.Ordinal)) heard.Add(e.Payload);
        };
        // Two separate statements, each committed on its own, so their notes arrive in this order.
        await schema.ExecuteAsync("UPDATE scores SET score = 60 WHERE name = 'Old';");
        await schema.ExecuteAsync("TRUNCATE scores;");
        // The handler runs while this connection waits. A wait can also end on another schema's
        // note, which is not counted, hence the loop. Five seconds without any note end it, and
        // the comparison below then fails.
        while (heard.Count < 2 && await listen.WaitAsync(TimeSpan.FromSeconds(5))) { }
        Assert.Equal([schema.Name + "/Kivrane", schema.Name + "/*"], heard);
    }

    [SkippableFact]
    public async Task A_database_newer_than_the_server_or_without_its_schema_is_refused_with_the_reason()
    {
        TestPostgres.SkipUnlessGiven();
        await using var schema = await TestSchema.CreateAsync();
        // Made by hand, without a scores table: the version number alone has to be enough for a
        // refusal.
        await schema.ExecuteAsync("CREATE TABLE kivrane_schema (version integer NOT NULL); INSERT INTO kivrane_schema VALUES (99);");

        var newer = Assert.Throws<ScoreStoreException>(() => PostgresScoreStore.Open(schema.ConnectionString, NullLoggerFactory.Instance));
        Assert.Contains("version 99", newer.Message, StringComparison.Ordinal);
        // The refusal must leave the stored version as it was.
        Assert.Equal(99, await schema.ScalarAsync<int>("SELECT version FROM kivrane_schema;"));

        // PostgreSQL accepts a search path naming a schema that does not exist, so connecting
        // succeeds and the store has to notice the absence itself.
        var missing = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { SearchPath = schema.Name + "_missing" }.ConnectionString;
        var none = Assert.Throws<ScoreStoreException>(() => PostgresScoreStore.Open(missing, NullLoggerFactory.Instance));
        Assert.Contains("Search Path", none.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unreachable_database_gives_no_server_and_a_reason_naming_it_without_the_password()
    {
        int port = ClosedPort();
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        var options = new ScoreServerOptions
        {
            DataDir = dir,
            Db = $"Host=127.0.0.1;Port={port};Database=boards;Username=scores;Password=not-to-be-shown;Timeout=5",
        };
        var log = new LogCapture();

        var server = await EmbeddedScoreServer.StartAsync(options, b => b.AddProvider(log));

        Assert.Null(server);
        // Single also fails on a second matching line, so the reason must be logged exactly once.
        var line = Assert.Single(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
        Assert.Contains($"127.0.0.1:{port}/boards as scores", line, StringComparison.Ordinal);
        Assert.Contains("cannot be used", line, StringComparison.Ordinal);
        // Looks through all captured lines, not just the one with the reason.
        Assert.DoesNotContain(log.Lines, l => l.Contains("not-to-be-shown", StringComparison.Ordinal));
        // The data folder is not created when the database fails, which is also why this test has
        // nothing to delete.
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// The second row misspells a key, the third gives a known key a value that is not a number. No
    /// host is contacted, as ParseArgs only reads the text; it returns null on success and
    /// otherwise the error.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example;Database=kivrane;Username=kivrane;Password=x", null)]
    [InlineData("Hots=db.example", "--db takes a PostgreSQL connection string")]
    [InlineData("Host=db.example;Port=many", "--db takes a PostgreSQL connection string")]
    public void The_database_option_takes_a_connection_string_and_names_what_is_wrong_with_a_bad_one(string value, string? error)
    {
        var options = new ScoreServerOptions();

        var got = Program.ParseArgs(["--db", value], options);

        if (error is null)
        {
            Assert.Null(got);
            Assert.Equal(value, options.Db);
        }
        else
        {
            Assert.StartsWith(error, got, StringComparison.Ordinal);
            // A refused value must not be left in the options.
            Assert.Null(options.Db);
        }
    }

    /// <summary>
    /// Takes a port from the system and releases it on return, so that a connection to it is
    /// refused at once.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
