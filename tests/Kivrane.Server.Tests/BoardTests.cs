/*
 * Submits scores over HTTP and checks the rank in each answer and the board read back afterwards.
 * The abstract class holds the tests, and two sealed classes at the end run them against SQLite
 * and PostgreSQL through their fixtures. Tests of a class share one server, so they take a new
 * game code from NewGameCode to keep their boards apart. A submission is answered as
 * name#country#score#rank, a board lists the same without the rank, and every record ends in
 * <br/>.
 */
namespace Kivrane.Server.Tests;

/// <summary>The top-ten answer and the ranks that submissions report, on each store.</summary>
public abstract class BoardTests
{
    private readonly ServerFixture server;

    /// <summary>
    /// xUnit builds a new instance for each test, so the availability check runs before each one.
    /// The tests need SkippableFact or SkippableTheory, because a plain Fact would report the skip
    /// as a failure.
    /// </summary>
    protected BoardTests(ServerFixture server)
    {
        server.SkipUnlessAvailable();
        this.server = server;
    }

    /// <summary>
    /// A rank holds for the moment of the submission: Ann is first on an empty board, Bo then
    /// passes her, and Cy's 60 lands between 90 and 40 for rank 2.
    /// </summary>
    [SkippableFact]
    public async Task Submissions_are_answered_with_their_rank_and_listed_best_first()
    {
        var code = ServerFixture.NewGameCode();
        Assert.Equal("Ann#Norway#40#1<br/>", await server.SubmitAsync(code, "Ann", "Norway", 40));
        Assert.Equal("Bo#Chile#90#1<br/>", await server.SubmitAsync(code, "Bo", "Chile", 90));
        Assert.Equal("Cy#Peru#60#2<br/>", await server.SubmitAsync(code, "Cy", "Peru", 60));

        Assert.Equal("Bo#Chile#90<br/>Cy#Peru#60<br/>Ann#Norway#40<br/>", await server.TopAsync(code));
    }

    [SkippableFact]
    public async Task An_entry_keeps_its_best_score_and_a_lower_one_does_not_replace_it()
    {
        var code = ServerFixture.NewGameCode();
        await server.SubmitAsync(code, "Ann", "Norway", 100);
        await server.SubmitAsync(code, "Bo", "Chile", 70);

        // The answer reports the kept score and its rank, not the 30 just sent.
        Assert.Equal("Ann#Norway#100#1<br/>", await server.SubmitAsync(code, "Ann", "Norway", 30));
        Assert.Equal("Bo#Chile#120#1<br/>", await server.SubmitAsync(code, "Bo", "Chile", 120));
        // Same name from another country is another entry.
        Assert.Equal("Ann#Chile#5#3<br/>", await server.SubmitAsync(code, "Ann", "Chile", 5));

        Assert.Equal("Bo#Chile#120<br/>Ann#Norway#100<br/>Ann#Chile#5<br/>", await server.TopAsync(code));
    }

    [SkippableFact]
    public async Task Ties_go_to_whoever_reached_the_score_first()
    {
        var code = ServerFixture.NewGameCode();
        Assert.Equal("First#A#50#1<br/>", await server.SubmitAsync(code, "First", "A", 50));
        Assert.Equal("Second#A#50#2<br/>", await server.SubmitAsync(code, "Second", "A", 50));
        // Repeating the same score does not make it newer.
        Assert.Equal("First#A#50#1<br/>", await server.SubmitAsync(code, "First", "A", 50));
        // Climbing past the tie and back down to it: only the improvement counts.
        Assert.Equal("Second#A#51#1<br/>", await server.SubmitAsync(code, "Second", "A", 51));

        Assert.Equal("Second#A#51<br/>First#A#50<br/>", await server.TopAsync(code));
    }

    [SkippableFact]
    public async Task Outside_the_ten_the_rank_is_zero_and_the_entry_is_still_kept()
    {
        var code = ServerFixture.NewGameCode();
        for (int i = 1; i <= 10; i++) await server.SubmitAsync(code, "P" + i, "X", 100 + i);

        Assert.Equal("Low#X#7#0<br/>", await server.SubmitAsync(code, "Low", "X", 7));
        // Eight scores, 103 to 110, are higher, and P2 reached 102 earlier, so nine entries stand
        // ahead and the rank is 10. P1 with 101 drops out of the ten.
        Assert.Equal("Tenth#X#102#10<br/>", await server.SubmitAsync(code, "Tenth", "X", 102));

        var top = await server.BoardAsync(code, "&ecount=100");
        Assert.Equal(12, CountRecords(top));
        Assert.EndsWith("Low#X#7<br/>", top, StringComparison.Ordinal);
        Assert.Equal(10, CountRecords(await server.TopAsync(code)));
    }

    /// <summary>
    /// The rank is one plus the higher scores plus the equal ones reached earlier, and 0 once that
    /// passes 10. T4 has six higher and three earlier equals, giving 10; T5 would be 11 and gets 0.
    /// H6 sending 60 keeps its 100 and stays sixth, while T8 rising to 99 has only the six H
    /// entries ahead.
    /// </summary>
    [SkippableTheory]
    // Six entries at 100 (H1 to H6) and then eight at 50 (T1 to T8) are on the board.
    [InlineData("Late", 50, 0)]
    [InlineData("T3", 50, 9)]
    [InlineData("T4", 50, 10)]
    [InlineData("T5", 50, 0)]
    [InlineData("H6", 100, 6)]
    [InlineData("H6", 60, 6)]
    [InlineData("T8", 99, 7)]
    [InlineData("New", 101, 1)]
    [InlineData("New", 49, 0)]
    public async Task A_rank_counts_higher_scores_and_equal_ones_reached_earlier(string name, int score, int rank)
    {
        var code = ServerFixture.NewGameCode();
        // Each submission is awaited before the next, because the order of arrival decides the
        // ties.
        for (int i = 1; i <= 6; i++) await server.SubmitAsync(code, "H" + i, "X", 100);
        for (int i = 1; i <= 8; i++) await server.SubmitAsync(code, "T" + i, "X", 50);

        var answer = await server.SubmitAsync(code, name, "X", score);

        Assert.EndsWith($"#{rank}<br/>", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The board holds S1 to S12 with scores 10 to 120. Counts from 1 to 100 are accepted; 0, 101
    /// and abc fall back to ten, and an unknown order falls back to best first. With 100 all twelve
    /// come back.
    /// </summary>
    public static TheoryData<string, string[]> CountAndOrder => new()
    {
        { "&ecount=3", ["S12", "S11", "S10"] },
        { "&ecount=1&order=asc", ["S1"] },
        { "&ecount=4&order=asc", ["S1", "S2", "S3", "S4"] },
        { "&ecount=0", ["S12", "S11", "S10", "S9", "S8", "S7", "S6", "S5", "S4", "S3"] },
        { "&ecount=101", ["S12", "S11", "S10", "S9", "S8", "S7", "S6", "S5", "S4", "S3"] },
        { "&ecount=abc&order=sideways", ["S12", "S11", "S10", "S9", "S8", "S7", "S6", "S5", "S4", "S3"] },
        { "&ecount=100", ["S12", "S11", "S10", "S9", "S8", "S7", "S6", "S5", "S4", "S3", "S2", "S1"] },
    };

    [SkippableTheory]
    [MemberData(nameof(CountAndOrder))]
    public async Task Count_and_order_are_honoured_and_bad_values_fall_back(string query, string[] expectedNames)
    {
        var code = ServerFixture.NewGameCode();
        for (int i = 1; i <= 12; i++) await server.SubmitAsync(code, "S" + i, "X", i * 10);

        var answer = await server.BoardAsync(code, query);

        var names = answer.Split("<br/>", StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('#')[0]);
        Assert.Equal(expectedNames, names);
    }

    /// <summary>
    /// Among the refused codes are one with a hyphen, one of 33 characters, one with letters
    /// outside ASCII and one with a space. A refusal looks like a normal answer with rank 0, so the
    /// second board read is what shows that nothing was stored.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("Kivrane-2")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")]
    [InlineData("%D0%9A%D0%B8%D1%80")]
    [InlineData("Kiv%20rane")]
    public async Task A_bad_game_code_has_an_empty_board_and_its_submissions_are_refused(string code)
    {
        Assert.Equal("", await server.TopAsync(code));
        Assert.Equal("Ann#Norway#50#0<br/>", await server.SubmitAsync(code, "Ann", "Norway", 50));
        Assert.Equal("", await server.TopAsync(code));
    }

    [SkippableFact]
    public async Task An_unknown_game_code_answers_empty_and_codes_of_32_characters_work()
    {
        Assert.Equal("", await server.TopAsync(ServerFixture.NewGameCode()));
        var longest = ServerFixture.NewGameCode();
        // Guards the premise of this test: 32 is the longest accepted length, since 33 is refused
        // above. If NewGameCode gave shorter codes, the limit would no longer be exercised.
        Assert.Equal(32, longest.Length);
        Assert.Equal("Ann#Norway#50#1<br/>", await server.SubmitAsync(longest, "Ann", "Norway", 50));
    }

    [SkippableFact]
    public async Task Boards_of_different_games_are_separate_and_the_cache_follows_writes()
    {
        var a = ServerFixture.NewGameCode();
        var b = ServerFixture.NewGameCode();
        await server.SubmitAsync(a, "Ann", "X", 10);
        Assert.Equal("Ann#X#10<br/>", await server.TopAsync(a));
        Assert.Equal("", await server.TopAsync(b));

        // Read again (now cached), then change the board: the next read must show the change.
        Assert.Equal("Ann#X#10<br/>", await server.TopAsync(a));
        await server.SubmitAsync(a, "Bo", "X", 20);
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await server.TopAsync(a));
        // Improving an existing entry must drop the cached board just as adding a new one does.
        await server.SubmitAsync(a, "Ann", "X", 30);
        Assert.Equal("Ann#X#30<br/>Bo#X#20<br/>", await server.TopAsync(a));
        Assert.Equal("", await server.TopAsync(b));
    }

    /// <summary>
    /// All 200 names and scores differ, so the final order is known, but the ranks depend on which
    /// writes land first. The answers are therefore checked only for their form, except C200's,
    /// which nothing can outrank. The board read is capped at 100 records.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_submissions_are_all_stored_with_consistent_ranks()
    {
        var code = ServerFixture.NewGameCode();
        var answers = await Task.WhenAll(Enumerable.Range(1, 200)
            .Select(i => server.SubmitAsync(code, "C" + i, "X", i)));

        Assert.All(answers, a => Assert.Matches(@"^C\d+#X#\d+#\d+<br/>$", a));
        var top = await server.BoardAsync(code, "&ecount=100");
        Assert.Equal(100, CountRecords(top));
        Assert.StartsWith("C200#X#200<br/>C199#X#199<br/>", top, StringComparison.Ordinal);
        // The highest score is first whenever its write lands among the others.
        Assert.Contains("C200#X#200#1<br/>", answers);
    }

    /// <summary>
    /// The text after the last &lt;br/&gt; is an empty piece, which is removed, so an empty answer
    /// counts as 0.
    /// </summary>
    private static int CountRecords(string answer) =>
        answer.Split("<br/>", StringSplitOptions.RemoveEmptyEntries).Length;
}

/// <summary>
/// The fixture is declared on the concrete class because xUnit supplies the constructor argument by
/// its exact type, and each store needs its own.
/// </summary>
public sealed class SqliteBoardTests(ServerFixture server) : BoardTests(server), IClassFixture<ServerFixture>;

public sealed class PostgresBoardTests(PostgresServerFixture server) : BoardTests(server), IClassFixture<PostgresServerFixture>;
