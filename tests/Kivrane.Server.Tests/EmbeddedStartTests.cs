using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>Starting the server inside another program must not take that program down.</summary>
public sealed class EmbeddedStartTests
{
    [Fact]
    public async Task A_data_folder_that_cannot_be_used_gives_no_server_and_a_logged_reason()
    {
        // A file where the folder should be.
        var blocked = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        await File.WriteAllTextAsync(blocked, "not a folder");
        var log = new LogCapture();

        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = blocked }, b => b.AddProvider(log));

        Assert.Null(server);
        Assert.Contains(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
        File.Delete(blocked);
    }

    [Fact]
    public async Task A_taken_address_gives_no_server_and_the_first_one_keeps_running()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        var first = await EmbeddedScoreServer.StartAsync(dir);
        Assert.NotNull(first);
        try
        {
            var options = new ScoreServerOptions { DataDir = dir + "-second" };
            options.Urls.Add(first.Address.ToString());
            var log = new LogCapture();

            var second = await EmbeddedScoreServer.StartAsync(options, b => b.AddProvider(log));

            Assert.Null(second);
            Assert.Contains(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
            using var client = new HttpClient { BaseAddress = first.Address };
            Assert.Equal("ok", await client.GetStringAsync("healthz"));
        }
        finally
        {
            await first.DisposeAsync();
            Directory.Delete(dir, recursive: true);
            Directory.Delete(dir + "-second", recursive: true);
        }
    }
}
