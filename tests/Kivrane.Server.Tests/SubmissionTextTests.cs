/*
 * Sends names, countries and scores as players might type or forge them, and checks the answer,
 * the stored board and the log. The abstract class holds the tests, and its two sealed subclasses
 * run them on SQLite and on PostgreSQL through the fixture they pass in. One server is shared by
 * the tests of a class, so each case takes a new game code and finds its board empty. Broken or
 * tricky encodings go through RawGetAsync, the rest through SubmitAsync.
 */
namespace Kivrane.Server.Tests;

/// <summary>What players type, and what the server makes of it before it reaches a board, on each store.</summary>
public abstract class SubmissionTextTests
{
    private readonly ServerFixture server;

    protected SubmissionTextTests(ServerFixture server)
    {
        // Runs before the test body, so the PostgreSQL cases are skipped before they touch a
        // server that was not started.
        server.SkipUnlessAvailable();
        this.server = server;
    }

    /// <summary>
    /// Typed name, then stored name. The field marks #, &lt; and &gt; and each white-space
    /// character become one underscore apiece, so CR LF gives two. Quotes, semicolons and percent
    /// signs stay, and "%41" isn't decoded a second time. The cut is at 24 characters, counting an
    /// emoji as one though it takes two UTF-16 units: 23 letters and two emoji keep the first emoji
    /// whole.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Tom & Jerry", "Tom_&_Jerry" },
        { "a#b#c", "a_b_c" },
        { "x<br/>y", "x_br/_y" },
        { "O'Brien \"Q\"", "O'Brien_\"Q\"" },
        { "'; DROP TABLE scores; --", "';_DROP_TABLE_scores;_--" },
        { "Robert'); DELETE FROM x", "Robert');_DELETE_FROM_x" },
        { "Ана Кир", "Ана_Кир" },
        { "ace 😀🚀", "ace_😀🚀" },
        { "tab\there\r\nnew", "tab_here__new" },
        { "%41 100%", "%41_100%" },
        { "abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx" },
        { new string('a', 23) + "😀😀", new string('a', 23) + "😀" },
        { "Ж" + new string('ж', 30), "Ж" + new string('ж', 23) },
    };

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public async Task Names_are_stored_cleaned_and_answered_as_one_field(string typed, string stored)
    {
        var code = ServerFixture.NewGameCode();

        Assert.Equal($"{stored}#Norway#42#1<br/>", await server.SubmitAsync(code, typed, "Norway", 42));
        Assert.Equal($"{stored}#Norway#42<br/>", await server.TopAsync(code));
        // The board still works for the next player, whatever the name tried to do.
        Assert.Equal("Next#Norway#41#2<br/>", await server.SubmitAsync(code, "Next", "Norway", 41));
    }

    [SkippableFact]
    public async Task Countries_are_cleaned_and_cut_at_64_characters()
    {
        var code = ServerFixture.NewGameCode();
        var longCountry = "Saint Vincent and the Grenadines <#> " + new string('x', 40);
        // The text before the x's is 37 characters long, so 27 of the 40 x's fit within 64.
        var expected = ("Saint_Vincent_and_the_Grenadines____" + "_" + new string('x', 40))[..64];

        Assert.Equal($"Ann#{expected}#9#1<br/>", await server.SubmitAsync(code, "Ann", longCountry, 9));
    }

    [SkippableFact]
    public async Task Names_differing_only_after_the_cut_are_one_entry()
    {
        var code = ServerFixture.NewGameCode();
        var stem = new string('n', 24);
        await server.SubmitAsync(code, stem + "one", "X", 10);
        // Both names are cut to the same 24 letters, so the better score replaces the first and no
        // second entry appears.
        await server.SubmitAsync(code, stem + "two", "X", 20);

        Assert.Equal($"{stem}#X#20<br/>", await server.TopAsync(code));
    }

    /// <summary>
    /// Score, then junk. The first rows aren't positive whole numbers or exceed int, whose largest
    /// value is 2147483647. Then come scores too high for their junk: with 10, 206 is refused while
    /// 205 is stored in the test further down. The last rows pair a plausible 50 with a junk that
    /// is empty, negative or not a finite number.
    /// </summary>
    public static TheoryData<string, string> RefusedScores => new()
    {
        { "0", "1000" },
        { "-5", "1000" },
        { "abc", "1000" },
        { "", "1000" },
        { "1e3", "1000" },
        { "12.5", "1000" },
        { "2147483648", "999999999" },
        { "99999999999999999999999", "999999999" },
        { "206", "10" },
        { "1000", "10" },
        { "50", "" },
        { "50", "abc" },
        { "50", "-1" },
        { "50", "NaN" },
        { "50", "Infinity" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedScores))]
    public async Task Impossible_scores_are_refused_with_rank_zero_logged_and_never_stored(string score, string junk)
    {
        var code = ServerFixture.NewGameCode();

        var answer = await server.SubmitAsync(code, "Cheat", "X", score, junk);

        // The score field between name and rank is left open, as some of the scores sent can't be
        // read as a number.
        Assert.EndsWith("#0<br/>", answer, StringComparison.Ordinal);
        Assert.StartsWith("Cheat#X#", answer, StringComparison.Ordinal);
        Assert.Equal("", await server.TopAsync(code));
        // Other tests write to the same server's log, so the line is found by this case's game
        // code.
        Assert.Contains(server.Log.Lines, l => l.Contains("game=" + code, StringComparison.Ordinal)
            && l.Contains("outcome=refused", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("205", "10")]
    [InlineData("25", "0")]
    [InlineData("1", "0.5")]
    [InlineData("2000000000", "999999999")]
    public async Task Scores_a_run_of_that_length_could_reach_are_stored(string score, string junk)
    {
        var code = ServerFixture.NewGameCode();
        Assert.Equal($"Ann#X#{score}#1<br/>", await server.SubmitAsync(code, "Ann", "X", score, junk));
    }

    /// <summary>
    /// Bad hex digits, escapes cut short, and bytes that aren't valid UTF-8: an unfinished
    /// sequence, an overlong form, FF, and an encoded surrogate.
    /// </summary>
    [SkippableTheory]
    [InlineData("Bad%ZZname")]
    [InlineData("Bad%E2%82")]
    [InlineData("Bad%C0%AF")]
    [InlineData("Bad%FF")]
    [InlineData("Bad%")]
    [InlineData("Bad%4")]
    [InlineData("%ED%A0%80")]
    public async Task Broken_percent_encoding_is_refused_and_nothing_is_stored(string rawName)
    {
        var code = ServerFixture.NewGameCode();

        // Sent as written, because the test needs the malformed escapes to reach the server
        // untouched.
        var (status, body) = await server.RawGetAsync(
            $"/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={code}&Name={rawName}&Country=X&Score=10&junk=100");

        // A refusal is still answered with status 200 and a full record; rank 0 is what marks it.
        Assert.Equal(200, status);
        Assert.EndsWith("#X#10#0<br/>", body, StringComparison.Ordinal);
        Assert.DoesNotContain("#", body.Split("#X#")[0], StringComparison.Ordinal);
        Assert.Equal("", await server.TopAsync(code));
    }

    [SkippableFact]
    public async Task Encoded_query_separators_stay_inside_the_name()
    {
        var code = ServerFixture.NewGameCode();
        // The query must be split before it is decoded. Decoding first would end the name at "a"
        // and add a second Score of 999; here 10 stays the score, and just the decoded # is
        // replaced.
        var (status, body) = await server.RawGetAsync(
            $"/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={code}&Name=a%26Score%3D999%23&Country=X&Score=10&junk=100");

        Assert.Equal(200, status);
        Assert.Equal("a&Score=999_#X#10#1<br/>", body);
    }
}

public sealed class SqliteSubmissionTextTests(ServerFixture server) : SubmissionTextTests(server), IClassFixture<ServerFixture>;

public sealed class PostgresSubmissionTextTests(PostgresServerFixture server) : SubmissionTextTests(server), IClassFixture<PostgresServerFixture>;
