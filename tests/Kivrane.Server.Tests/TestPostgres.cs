using Npgsql;

namespace Kivrane.Server.Tests;

/// <summary>
/// The PostgreSQL the tests may use: a connection string in <see cref="Variable"/> (.ci/run
/// sets one up). Without it the PostgreSQL tests report themselves skipped.
/// </summary>
public static class TestPostgres
{
    // Not under the game's KIVRANE_ prefix: the game reads those as its settings.
    public const string Variable = "POSTGRES_TEST_CONNECTION";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static void SkipUnlessGiven() =>
        Skip.If(ConnectionString is null, $"{Variable} is not set, so there is no PostgreSQL to test against");
}

/// <summary>
/// A schema of its own for one fixture or test, so runs and tests never see each other's
/// boards; dropped with everything in it at the end.
/// </summary>
public sealed class TestSchema : IAsyncDisposable
{
    private TestSchema(string name, string connectionString)
    {
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }

    /// <summary>The test database's connection string with this schema as the search path.</summary>
    public string ConnectionString { get; }

    public static async Task<TestSchema> CreateAsync()
    {
        var given = TestPostgres.ConnectionString ?? throw new InvalidOperationException(TestPostgres.Variable + " is not set");
        var name = "kivrane_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(given))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name};", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        var settings = new NpgsqlConnectionStringBuilder(given) { SearchPath = name };
        return new TestSchema(name, settings.ConnectionString);
    }

    /// <summary>The connection string of the same schema under another application name (to find its connections).</summary>
    public string ConnectionStringNamed(string applicationName) =>
        new NpgsqlConnectionStringBuilder(ConnectionString) { ApplicationName = applicationName }.ConnectionString;

    public async Task<NpgsqlConnection> OpenAsync()
    {
        // Unpooled: tests kill connections on purpose and must not be handed a dead one.
        var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Pooling = false }.ConnectionString);
        await conn.OpenAsync();
        return conn;
    }

    public async Task<int> ExecuteAsync(string sql, params object[] values)
    {
        await using var conn = await OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<T?> ScalarAsync<T>(string sql, params object[] values)
    {
        await using var conn = await OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        var result = await cmd.ExecuteScalarAsync();
        return result is null or DBNull ? default : (T)result;
    }

    public async ValueTask DisposeAsync()
    {
        await using var conn = new NpgsqlConnection(TestPostgres.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE;", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>The same server as <see cref="ServerFixture"/>, its boards in a PostgreSQL schema of its own.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    private readonly bool _ownsSchema;

    private readonly string? _applicationName;

    public PostgresServerFixture() : this(null) { }

    /// <summary>
    /// A server on <paramref name="schema"/> (shared with other servers), or on a fresh one when
    /// null; its connections carry <paramref name="applicationName"/> when one is given.
    /// </summary>
    internal PostgresServerFixture(TestSchema? schema, string? applicationName = null) : base(0)
    {
        Schema = schema;
        _ownsSchema = schema is null;
        _applicationName = applicationName;
    }

    public TestSchema? Schema { get; private set; }

    public bool Available => TestPostgres.ConnectionString is not null;

    public override void SkipUnlessAvailable() => TestPostgres.SkipUnlessGiven();

    protected override ScoreServerOptions MakeOptions()
    {
        var options = base.MakeOptions();
        options.Db = _applicationName is null ? Schema!.ConnectionString : Schema!.ConnectionStringNamed(_applicationName);
        return options;
    }

    public override async Task InitializeAsync()
    {
        if (!Available) return;
        Schema ??= await TestSchema.CreateAsync();
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        if (!Available) return;
        await base.DisposeAsync();
        if (_ownsSchema && Schema is not null) await Schema.DisposeAsync();
    }
}
