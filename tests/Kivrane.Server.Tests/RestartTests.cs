namespace Kivrane.Server.Tests;

/// <summary>The board lives in the store (a data folder, a database), not in the process.</summary>
public abstract class RestartTests
{
    /// <summary>A new server on the same boards each time it is called, and how to clean up after them.</summary>
    protected abstract Task<(Func<ServerFixture> NewServer, Func<Task> Cleanup)> PlaceAsync();

    [SkippableFact]
    public async Task An_answered_submission_is_there_after_a_restart_on_the_same_store()
    {
        var (newServer, cleanup) = await PlaceAsync();
        var first = newServer();
        await first.InitializeAsync();
        var code = ServerFixture.NewGameCode();
        Assert.Equal("Ann#Норвегия#77#1<br/>", await first.SubmitAsync(code, "Ann", "Норвегия", 77));
        await first.DisposeAsync();

        var second = newServer();
        await second.InitializeAsync();
        try
        {
            Assert.Equal("Ann#Норвегия#77<br/>", await second.TopAsync(code));
            // Tie order survives too: the older score stays ahead of a new equal one.
            Assert.Equal("Bo#X#77#2<br/>", await second.SubmitAsync(code, "Bo", "X", 77));
        }
        finally
        {
            await second.DisposeAsync();
            await cleanup();
        }
    }
}

public sealed class SqliteRestartTests : RestartTests
{
    protected override Task<(Func<ServerFixture> NewServer, Func<Task> Cleanup)> PlaceAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        return Task.FromResult<(Func<ServerFixture>, Func<Task>)>((
            () => new ServerFixture(0, dir),
            () =>
            {
                Directory.Delete(dir, recursive: true);
                return Task.CompletedTask;
            }));
    }
}

public sealed class PostgresRestartTests : RestartTests
{
    protected override async Task<(Func<ServerFixture> NewServer, Func<Task> Cleanup)> PlaceAsync()
    {
        TestPostgres.SkipUnlessGiven();
        var schema = await TestSchema.CreateAsync();
        return (() => new PostgresServerFixture(schema), async () => await schema.DisposeAsync());
    }
}
