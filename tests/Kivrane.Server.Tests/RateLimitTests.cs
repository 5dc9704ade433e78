/*
 * Starts a server with a limit of 3 submissions and checks that the fourth is refused while reads
 * still answer. The class runs its own ServerFixture through IAsyncLifetime, so no other test uses
 * up the allowance.
 */
namespace Kivrane.Server.Tests;

/// <summary>Submissions per client address are limited; reading the board is not.</summary>
public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly ServerFixture _server = new(rateLimit: 3);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Submissions_past_the_limit_get_429_and_are_not_stored_while_reads_go_on()
    {
        var code = ServerFixture.NewGameCode();
        for (int i = 1; i <= 3; i++) await _server.SubmitAsync(code, "P" + i, "X", i);

        // Not sent through SubmitAsync, whose GetStringAsync would throw on the 429.
        using var refused = await _server.Client.GetAsync(
            $"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={code}&Name=P4&Country=X&Score=4&junk=100");
        Assert.Equal(429, (int)refused.StatusCode);

        // Ten reads go well past 3, so they would fail if they counted; P4 must be absent.
        for (int i = 0; i < 10; i++) Assert.Equal("P3#X#3<br/>P2#X#2<br/>P1#X#1<br/>", await _server.TopAsync(code));
        using var health = await _server.Client.GetAsync("healthz");
        Assert.Equal(200, (int)health.StatusCode);
    }
}
