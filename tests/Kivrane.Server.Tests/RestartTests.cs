namespace Kivrane.Server.Tests;

/// <summary>The board lives in the data folder, not in the process.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task An_answered_submission_is_there_after_a_restart_on_the_same_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        var first = new ServerFixture(0, dir);
        await first.InitializeAsync();
        var code = ServerFixture.NewGameCode();
        Assert.Equal("Ann#Норвегия#77#1<br/>", await first.SubmitAsync(code, "Ann", "Норвегия", 77));
        await first.DisposeAsync();

        var second = new ServerFixture(0, dir);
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
            Directory.Delete(dir, recursive: true);
        }
    }
}
