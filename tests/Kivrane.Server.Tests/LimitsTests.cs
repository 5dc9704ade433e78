/*
 * Sends oversized, malformed and repeated input and checks the answer and, where a score is
 * involved, what the board holds afterwards. The tests sit in an abstract class, and each sealed
 * subclass at the end runs the set on one store by handing in its fixture. The tests of a subclass
 * share one server, so those that read a board back use a fresh game code.
 */
namespace Kivrane.Server.Tests;

/// <summary>Requests the game would never send, and the health probe, on each store.</summary>
public abstract class LimitsTests
{
    private readonly ServerFixture server;

    protected LimitsTests(ServerFixture server)
    {
        // Runs before each test, since xUnit builds the class anew for each; a skip travels as an
        // exception, which the Skippable attributes report as skipped.
        server.SkipUnlessAvailable();
        this.server = server;
    }

    [SkippableFact]
    public async Task Health_probe_answers_ok()
    {
        using var response = await server.Client.GetAsync("healthz");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task An_oversized_address_is_turned_away_and_the_server_keeps_working()
    {
        var code = ServerFixture.NewGameCode();
        using var response = await server.Client.GetAsync(
            $"score/TopTenScore.aspx?mode=1&Gamecode={code}&Name={new string('a', 10_000)}&Country=X&Score=5&junk=9");

        Assert.Equal(414, (int)response.StatusCode);
        // The refused address was a complete submission, so an empty board shows that nothing of
        // it was stored.
        Assert.Equal("", await server.TopAsync(code));
        Assert.Equal("Ann#X#5#1<br/>", await server.SubmitAsync(code, "Ann", "X", 5));
    }

    [SkippableFact]
    public async Task Oversized_headers_are_turned_away()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "healthz");
        request.Headers.Add("X-Filler", new string('h', 20_000));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(431, (int)response.StatusCode);
    }

    [SkippableTheory]
    [InlineData("?")]
    [InlineData("?&&&==&")]
    [InlineData("?Gamecode")]
    [InlineData("?Gamecode=%")]
    [InlineData("?Gamecode=%%%&ecount=%")]
    [InlineData("?=Kivrane")]
    [InlineData("?Gamecode=Kivrane&Name")]
    [InlineData("?Gamecode=Kivrane&Score=&Name=&Country=&junk=")]
    public async Task Malformed_queries_get_a_plain_answer(string query)
    {
        var (status, body) = await server.RawGetAsync("/score/TopTenScore.aspx" + query);

        Assert.Equal(200, status);
        // Both forms are accepted: broken escapes and missing values must neither fail the request
        // nor bring back an error page.
        Assert.True(body == "" || body.EndsWith("#0<br/>", StringComparison.Ordinal), body);
    }

    [SkippableFact]
    public async Task The_first_occurrence_of_a_key_counts()
    {
        var code = ServerFixture.NewGameCode();
        var other = ServerFixture.NewGameCode();
        // Keys match without regard to case, so gamecode and name are repeats too: A and 7 win
        // over B and 9000, and the second code's board stays empty.
        var answer = await server.Client.GetStringAsync(
            $"score/TopTenScore.aspx?Gamecode={code}&gamecode={other}&Name=A&name=B&Country=X&Score=7&Score=9000&junk=100");

        Assert.Equal("A#X#7#1<br/>", answer);
        Assert.Equal("A#X#7<br/>", await server.TopAsync(code));
        Assert.Equal("", await server.TopAsync(other));
    }
}

public sealed class SqliteLimitsTests(ServerFixture server) : LimitsTests(server), IClassFixture<ServerFixture>;

public sealed class PostgresLimitsTests(PostgresServerFixture server) : LimitsTests(server), IClassFixture<PostgresServerFixture>;
