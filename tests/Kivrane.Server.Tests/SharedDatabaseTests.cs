/*
 * Runs two servers over one PostgreSQL schema and checks that what one stores, the other answers
 * at once, and that both keep working when their database connections are cut. The constructor
 * skips the test without a database; InitializeAsync then makes the schema and starts both
 * servers, and DisposeAsync undoes this in reverse. The tests submit scores through one instance
 * and read boards through the other, or reach past both with SQL sent through the schema. A new
 * game code gives a test an empty board. The servers' application names let the SQL find their
 * connections in pg_stat_activity.
 */
using System.Globalization;

namespace Kivrane.Server.Tests;

/// <summary>Two server instances over one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// Random per test object, so the queries on pg_stat_activity can't match servers of another
    /// run. Twelve hex digits keep the longest name used here, with "-b-listener" added, at 36
    /// characters, under the 63 that PostgreSQL keeps of an application name.
    /// </summary>
    private readonly string _name = "kivrane-test-" + Guid.NewGuid().ToString("N")[..12];
    private TestSchema _schema = null!;
    private PostgresServerFixture _a = null!;
    private PostgresServerFixture _b = null!;

    /// <summary>
    /// xUnit runs the constructor before InitializeAsync, so a missing connection string ends in a
    /// skip here and not in the exception that CreateAsync would throw.
    /// </summary>
    public SharedDatabaseTests() => TestPostgres.SkipUnlessGiven();

    public async Task InitializeAsync()
    {
        // The schema must exist before either server is built on it. A fixture that is handed a
        // schema doesn't own it and leaves it in place when disposed, so dropping it is up to this
        // class.
        _schema = await TestSchema.CreateAsync();
        _a = new PostgresServerFixture(_schema, _name + "-a");
        _b = new PostgresServerFixture(_schema, _name + "-b");
        await Task.WhenAll(_a.InitializeAsync(), _b.InitializeAsync());
    }

    public async Task DisposeAsync()
    {
        await Task.WhenAll(_a.DisposeAsync(), _b.DisposeAsync());
        // Dropped last: the servers still use its tables until both have stopped.
        await _schema.DisposeAsync();
    }

    [SkippableFact]
    public async Task Each_instance_answers_the_top_ten_the_other_just_changed_and_keeps_no_file_of_its_own()
    {
        var code = ServerFixture.NewGameCode();
        // A new game code has no entries, and an empty board is answered as an empty string.
        var expected = "";
        for (int round = 1; round <= 12; round++)
        {
            // The roles swap each round, so both instances are tested as the one that changes the
            // board and as the one that must notice. Round 1 writes on _b and reads on _a.
            var (writer, reader) = round % 2 == 0 ? (_a, _b) : (_b, _a);
            // Both have the board in memory before it changes.
            Assert.Equal(expected, await reader.TopAsync(code));
            Assert.Equal(expected, await writer.TopAsync(code));

            // Scores climb to the top ten times; then one lands at the foot of the ten, one below it.
            var (score, rank) = round switch { <= 10 => (round * 10, 1), 11 => (16, 10), _ => (12, 0) };
            // After round 10 the board holds 100 down to 10. Round 11 sends 16, which beats P1's
            // 10 and takes place 10; round 12 sends 12, which is below that 16, and is answered
            // with rank 0.
            Assert.Equal($"P{round}#X#{score}#{rank}<br/>", await writer.SubmitAsync(code, "P" + round, "X", score));

            expected = await writer.TopAsync(code);
            // Read once with no waiting or retry: the reader has to give the new board on the
            // first request after the writer has answered.
            Assert.Equal(expected, await reader.TopAsync(code));
            Assert.Equal(rank > 0, expected.Contains($"P{round}#X#{score}<br/>", StringComparison.Ordinal));
        }
        Assert.Equal(10, Records(expected).Length);
        // P1's 10 was pushed out by P11's 16, so P2's 20 is now ninth.
        Assert.EndsWith("P2#X#20<br/>P11#X#16<br/>", expected, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_a.DataDir));
        Assert.False(Directory.Exists(_b.DataDir));
    }

    [SkippableFact]
    public async Task A_change_made_in_the_database_by_hand_reaches_every_instance()
    {
        var code = ServerFixture.NewGameCode();
        await _a.SubmitAsync(code, "Ann", "X", 30);
        await _a.SubmitAsync(code, "Cheat", "X", 90);
        Assert.Equal("Cheat#X#90<br/>Ann#X#30<br/>", await _a.TopAsync(code));
        Assert.Equal("Cheat#X#90<br/>Ann#X#30<br/>", await _b.TopAsync(code));

        // Goes over a connection of the test's own, so neither server has handled the change when
        // it happens. The result is the number of rows deleted, which must be the Cheat entry
        // alone.
        Assert.Equal(1, await _schema.ExecuteAsync("DELETE FROM scores WHERE game = $1 AND name = $2;", code, "Cheat"));

        Assert.Equal("Ann#X#30<br/>", await _a.TopAsync(code));
        Assert.Equal("Ann#X#30<br/>", await _b.TopAsync(code));
    }

    [SkippableFact]
    public async Task Equal_scores_sent_at_once_to_both_instances_take_each_place_once_as_the_board_lists_them()
    {
        // Repeated on five new boards, as one run may happen to interleave harmlessly.
        for (int board = 0; board < 5; board++)
        {
            var code = ServerFixture.NewGameCode();
            var answers = await Task.WhenAll(Enumerable.Range(1, 10).Select(i =>
                (i % 2 == 0 ? _a : _b).SubmitAsync(code, "T" + i, "X", 50)));

            var ranks = answers.Select(a => Parse(a).Rank).ToArray();
            // Ten equal scores must share out places 1 to 10 with no gap and no duplicate,
            // whichever instance took them.
            Assert.Equal(Enumerable.Range(1, 10), ranks.Order());
            // The board lists them in the order their answers gave.
            var byRank = answers.Select(Parse).OrderBy(a => a.Rank).Select(a => $"{a.Name}#X#50<br/>");
            Assert.Equal(string.Concat(byRank), await _a.TopAsync(code));
            Assert.Equal(string.Concat(byRank), await _b.TopAsync(code));
        }
    }

    [SkippableFact]
    public async Task Concurrent_submissions_on_both_instances_keep_best_scores_and_report_ranks_the_board_bears_out()
    {
        var code = ServerFixture.NewGameCode();
        // 151 is prime, so the 150 D players get distinct scores from 2 to 151 (D1 gets 8). 61 is
        // prime too, so the 60 scores of Same are distinct, from 101 to 160 (the first is 137),
        // and its best must end as 160.
        var sends = new List<(ServerFixture Server, string Name, int Score)>();
        for (int i = 1; i <= 150; i++) sends.Add((i % 2 == 0 ? _a : _b, "D" + i, i * 7 % 151 + 1));
        // One player sends 60 scores at once, some of them to each instance.
        for (int i = 1; i <= 60; i++) sends.Add((i % 2 == 0 ? _b : _a, "Same", 100 + i * 37 % 61));
        var shuffled = sends.OrderBy(_ => Random.Shared.Next()).ToList();

        var answers = await Task.WhenAll(shuffled.Select(s => s.Server.SubmitAsync(code, s.Name, "X", s.Score)));

        var board = await _a.BoardAsync(code, "&ecount=100");
        // 151 players took part and 100 entries are asked for, so some players are missing from
        // this listing; the loop below allows for that.
        Assert.Equal(board, await _b.BoardAsync(code, "&ecount=100"));
        var final = Records(board).Select(r => r.Split('#')).ToList();
        int sameBest = sends.Where(s => s.Name == "Same").Max(s => s.Score);
        Assert.Contains(["Same", "X", sameBest.ToString(CultureInfo.InvariantCulture)], final);
        // One entry per player, although Same was sent 60 times through two servers.
        Assert.Equal(final.Count, final.Select(r => r[0]).Distinct().Count());

        for (int i = 0; i < shuffled.Count; i++)
        {
            // Task.WhenAll keeps the order of its tasks, so answer i belongs to submission i.
            var sent = shuffled[i];
            var got = Parse(answers[i]);
            Assert.Equal(sent.Name, got.Name);
            // The answer carries the entry's best so far: never below what was sent, never above the final best.
            Assert.InRange(got.Score, sent.Score, sent.Name == "Same" ? sameBest : sent.Score);
            // FindIndex gives -1 for a player outside the listing, which becomes 0 here.
            int finalRank = final.FindIndex(r => r[0] == sent.Name) + 1;
            // Skips players outside the listing and answers that carried an earlier, lower best of
            // Same, since neither has a final place to compare with.
            if (finalRank == 0 || got.Score != int.Parse(final[finalRank - 1][2], CultureInfo.InvariantCulture)) continue;
            // Answered with the entry as it finally stands: a board only gains better entries, so
            // the place reported then is at most the final place, and an entry that ends in the
            // ten was in it when answered.
            if (got.Rank > 0) Assert.InRange(got.Rank, 1, finalRank);
            if (finalRank <= 10) Assert.NotEqual(0, got.Rank);
        }
    }

    [SkippableFact]
    public async Task After_its_listening_connection_is_cut_an_instance_listens_again_and_loses_no_change()
    {
        var code = ServerFixture.NewGameCode();
        await _a.SubmitAsync(code, "Ann", "X", 10);
        Assert.Equal("Ann#X#10<br/>", await _b.TopAsync(code));
        int before = await ListenerPidAsync();

        // ScalarAsync turns a missing row into false, so the assertion also fails when no listener
        // was connected to cut.
        Assert.True(await _schema.ScalarAsync<bool>(
            "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = $1;", _name + "-b-listener"));
        // Straight away, while it may still be reconnecting.
        await _a.SubmitAsync(code, "Bo", "X", 20);
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await EventuallyAsync(() => _b.TopAsync(code), "Bo#X#20<br/>Ann#X#10<br/>", TimeSpan.FromSeconds(2)));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        int after;
        // A pid of 0 means no listener is connected, and the old pid means the cut one is still
        // shown. Any other value is a new connection.
        while ((after = await ListenerPidAsync()) == 0 || after == before)
        {
            Assert.True(DateTime.UtcNow < deadline, "the instance did not listen again");
            await Task.Delay(50);
        }
        Assert.Contains(_b.Log.Lines, l => l.Contains("cannot be heard", StringComparison.Ordinal));
        await EventuallyAsync(() => Task.FromResult(string.Join("\n", _b.Log.Lines)), null, TimeSpan.FromSeconds(5),
            lines => lines.Contains("Listening for board changes again", StringComparison.Ordinal));

        // Listening again: changes show at once, as before the cut.
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await _b.TopAsync(code));
        await _a.SubmitAsync(code, "Cy", "X", 30);
        Assert.Equal("Cy#X#30<br/>Bo#X#20<br/>Ann#X#10<br/>", await _b.TopAsync(code));
    }

    [SkippableFact]
    public async Task After_its_connections_are_cut_an_instance_reads_and_stores_on_fresh_ones()
    {
        var code = ServerFixture.NewGameCode();
        await _a.SubmitAsync(code, "Ann", "X", 10);
        // Several connections idle in the pool, all of which are about to be cut.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => _a.BoardAsync(code, "&ecount=" + (i + 1))));
        Assert.Equal("Ann#X#10<br/>", await _a.TopAsync(code));

        // The database restarting, or a pooler dropping idle connections, looks like this.
        Assert.True(await _schema.ScalarAsync<bool>(
            "SELECT bool_and(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name LIKE $1;", _name + "-a%"));

        Assert.Equal("Bo#X#20#1<br/>", await _a.SubmitAsync(code, "Bo", "X", 20));
        // Cuts again, so that the board read below meets dead connections as the submission above
        // did.
        Assert.True(await _schema.ScalarAsync<bool>(
            "SELECT bool_and(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name LIKE $1;", _name + "-a%"));
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await _a.BoardAsync(code, "&ecount=5"));
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await _b.TopAsync(code));
        Assert.Equal("Bo#X#20<br/>Ann#X#10<br/>", await _a.TopAsync(code));
    }

    private async Task<int> ListenerPidAsync() =>
        await _schema.ScalarAsync<int>("SELECT pid FROM pg_stat_activity WHERE application_name = $1;", _name + "-b-listener");

    /// <summary>
    /// Polls every 20 ms and returns the first accepted value. Once the time is up it returns the
    /// last value read instead of throwing, so the caller's assertion can show what was there.
    /// </summary>
    private static async Task<string> EventuallyAsync(Func<Task<string>> read, string? expected, TimeSpan within,
        Func<string, bool>? accept = null)
    {
        accept ??= s => s == expected;
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            var got = await read();
            if (accept(got) || DateTime.UtcNow > deadline) return got;
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Each record ends with the break, so the empty piece after the last one is dropped; an empty
    /// board gives no records.
    /// </summary>
    private static string[] Records(string answer) => answer.Split("<br/>", StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Takes the answer to one submission: "P11#X#16#10&lt;br/&gt;" gives P11, 16 and 10. Board
    /// records have no rank field and would fail at f[3].
    /// </summary>
    private static (string Name, int Score, int Rank) Parse(string answer)
    {
        var f = answer.Replace("<br/>", "", StringComparison.Ordinal).Split('#');
        return (f[0], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
    }
}
