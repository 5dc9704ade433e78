/*
 * Measures the score server against a bare plaintext endpoint, both reached over loopback, and
 * prints whether reads and submissions meet their targets. RunAsync fills a board, warms
 * everything up, compares the two kinds of client, then alternates plaintext and top-ten runs
 * before it measures submissions. Every measurement goes through Load.RunAsync, and Combine merges
 * the rounds of one kind into a single result. The server is stopped before the rows in its SQLite
 * file are counted and set against the answered submissions. The exit code reflects failed
 * requests only; a missed target is printed but still returns 0.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kivrane.ServerBench;

/// <summary>Reads against the bare endpoint, in turn, then submissions.</summary>
public static class FiguresRun
{
    /// <summary>
    /// A share of the bare endpoint's rate rather than requests per second: 0.5 asks for one
    /// top-ten read for every two plaintext answers.
    /// </summary>
    private const double ReadTarget = 0.5;
    private const double SubmissionTarget = 20_000;
    private const double SubmissionP99TargetMs = 10;
    /// <summary>
    /// An odd number leaves one ratio exactly in the middle when the read and plaintext runs are
    /// compared in pairs.
    /// </summary>
    private const int Rounds = 3;

    public static async Task<int> RunAsync(BenchSettings s, string work)
    {
        var data = Path.Combine(work, "data");
        var ct = CancellationToken.None;
        var duration = TimeSpan.FromSeconds(s.Seconds);
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Score server on loopback: {Environment.ProcessorCount} cores, {s.Connections} connections, "
            + $"{s.Client} client, {s.Seconds} s a measurement; data folder {data}"
            + (s.Db is null ? "" : "; --db given to the server"));
        Console.WriteLine(LoadAverage());

        await using var plain = await ServerProcess.StartPlaintextAsync(ct);
        await using var server = await ServerProcess.StartScoreServerAsync(data, s.Db, ct);
        using var plainClient = new Client(s.Client, plain.EndPoint, s.Connections);
        using var serverClient = new Client(s.Client, server.EndPoint, s.Connections);

        // A board of the size players see, so every read answers ten entries.
        string readBoard = "benchreads";
        var fill = new SubmissionWorkload(readBoard, "fill");
        // The board is filled one request at a time, and the first answer that is not accepted
        // ends the run, since reads of a half-filled board would not be comparable.
        using (var one = await RawHttpConnection.ConnectAsync(server.EndPoint, ct))
        {
            for (int i = 0; i < 200; i++)
            {
                var (status, body) = await one.GetAsync(fill.Target(0, i), ct);
                if (!fill.Accept(0, i, status, body.Span)) throw new InvalidOperationException($"filling the board failed with status {status}");
            }
        }

        var plaintext = new PlaintextWorkload();
        var topTen = new TopTenWorkload(readBoard);
        // At most two seconds, and shorter when the measurements themselves are: with one second a
        // measurement, the warm-up also takes one.
        var warm = TimeSpan.FromSeconds(Math.Min(2, s.Seconds));
        await Load.RunAsync("warm-up", plainClient, plain, s.Connections, warm, plaintext);
        await Load.RunAsync("warm-up", serverClient, server, s.Connections, warm, topTen);
        // Warm-up submissions go to a board of their own, so they add nothing to the row count of
        // the submission board taken at the end.
        await Load.RunAsync("warm-up", serverClient, server, s.Connections, warm, new SubmissionWorkload("benchwarm", "w"));

        // Which client limits: the other one on the bare endpoint, where the server side costs least.
        var otherKind = s.Client == ClientKind.Raw ? ClientKind.Http : ClientKind.Raw;
        using (var other = new Client(otherKind, plain.EndPoint, s.Connections))
        {
            Console.WriteLine();
            Console.WriteLine("Clients on the bare endpoint:");
            await Load.RunAsync("warm-up", other, plain, s.Connections, warm, plaintext);
            Print(await Load.RunAsync($"plaintext, {otherKind} client", other, plain, s.Connections, duration, plaintext));
            Print(await Load.RunAsync($"plaintext, {s.Client} client", plainClient, plain, s.Connections, duration, plaintext));
        }

        Console.WriteLine();
        Console.WriteLine("Top-ten reads, in turn with the bare endpoint:");
        var plainRuns = new List<LoadResult>();
        var readRuns = new List<LoadResult>();
        for (int round = 1; round <= Rounds; round++)
        {
            // The two lists must grow in step: Zip below pairs entries by position, so the
            // plaintext run of a round has to be the one measured right before its read run.
            plainRuns.Add(Print(await Load.RunAsync($"plaintext ({round})", plainClient, plain, s.Connections, duration, plaintext)));
            readRuns.Add(Print(await Load.RunAsync($"top ten ({round})", serverClient, server, s.Connections, duration, topTen)));
        }
        var plainAll = Combine("plaintext", plainRuns);
        var readAll = Combine("top ten", readRuns);
        // Each read measurement against the bare one next to it, and the middle of those: a burst
        // of other work on a shared machine then spoils one pair rather than the figure.
        var ratios = readRuns.Zip(plainRuns, (r, p) => r.PerSecond / p.PerSecond).ToArray();
        // With ratios 0.61, 0.48 and 0.55 the sorted order is 0.48, 0.55, 0.61 and index 3 / 2 = 1
        // picks 0.55. An average would let one disturbed pair shift the figure.
        double ratio = ratios.Order().ElementAt(ratios.Length / 2);
        Console.WriteLine($"  reads / plaintext: {ratio:F2}, the middle of {string.Join(", ", ratios.Select(x => x.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))} "
            + $"(target at least {ReadTarget:F1})");

        Console.WriteLine();
        Console.WriteLine("Submissions, each a new name on one board:");
        string submitBoard = "benchsubmit";
        var submitRuns = new List<LoadResult>();
        for (int round = 1; round <= Rounds; round++)
        {
            // The round is part of the name prefix, so a later round does not repeat the names of
            // an earlier one. The comparison of answered submissions with stored entries depends
            // on that.
            var workload = new SubmissionWorkload(submitBoard, $"r{round}");
            submitRuns.Add(Print(await Load.RunAsync($"submissions ({round})", serverClient, server, s.Connections, duration, workload)));
        }
        var submitAll = Combine("submissions", submitRuns);
        // Percentiles are in microseconds, hence the division by 1000 before comparing with a
        // target in milliseconds. Without a single answer the percentile is NaN, the comparison is
        // false and the target counts as missed.
        bool submitsMet = submitAll.PerSecond >= SubmissionTarget && submitAll.Percentile(0.99) / 1000 < SubmissionP99TargetMs;
        Console.WriteLine($"  {submitAll.PerSecond:N0} submissions/s, p50 {submitAll.Percentile(0.5) / 1000:F2} ms, p99 {submitAll.Percentile(0.99) / 1000:F2} ms "
            + $"(target at least {SubmissionTarget:N0}/s with p99 under {SubmissionP99TargetMs} ms)");

        // Stopping comes before counting, so that the file is not read while submissions are still
        // being written.
        await server.StopAsync();
        long inFile = RowsInSqliteFile(data, submitBoard);
        Console.WriteLine();
        Console.WriteLine(inFile > 0
            ? $"Store: SQLite ({inFile:N0} entries of the submission board in {Path.Combine(data, "scores.db")})"
                + (s.Db is null ? "" : "; this server build does not act on --db yet")
            : s.Db is null
                ? "Store: none of the submissions reached the SQLite file"
                : "Store: the one named by --db (none of the submissions are in the SQLite file of the data folder)");
        // A count of zero is left out because the store line above has already covered it. A
        // difference is only printed and does not change the exit code; the file can also hold
        // more than was answered, when a request was stored but its answer never arrived.
        if (submitAll.Answered != inFile && inFile > 0)
        {
            Console.WriteLine($"  answered {submitAll.Answered:N0} submissions, the file holds {inFile:N0}");
        }

        Console.WriteLine(LoadAverage());
        // Only the measured rounds count here. Failures in the warm-ups are not looked at, and
        // those in the client comparison are merely printed.
        bool clean = plainAll.Failed + readAll.Failed + submitAll.Failed == 0;
        Console.WriteLine($"Reads {(ratio >= ReadTarget ? "meet" : "miss")} their target; submissions {(submitsMet ? "meet" : "miss")} theirs; "
            + $"{(clean ? "no request failed" : "SOME REQUESTS FAILED")}. {clock.Elapsed.TotalSeconds:F0} s in all.");
        return clean ? 0 : 1;
    }

    /// <summary>What else the machine was doing: the figures mean little on a machine kept busy by others.</summary>
    private static string LoadAverage()
    {
        try
        {
            // The first two fields are the averages over one and five minutes. On a system without
            // this file the read throws an IOException and the fallback text is returned.
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"Load average of the machine: {parts[0]} (1 min), {parts[1]} (5 min)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "Load average of the machine: not known here";
        }
    }

    /// <summary>
    /// Hands its argument back so that a run can be printed and added to a list in one expression.
    /// </summary>
    private static LoadResult Print(LoadResult r)
    {
        Console.WriteLine("  " + r.Describe());
        return r;
    }

    /// <summary>
    /// Percentiles come from all latencies merged and sorted again, because percentiles of separate
    /// runs cannot be averaged. Core figures are weighted by duration: 2.0 cores over 10 s and 3.0
    /// over 30 s give (20 + 90) / 40 = 2.75.
    /// </summary>
    private static LoadResult Combine(string label, List<LoadResult> runs)
    {
        var all = runs.SelectMany(r => r.Latencies).ToArray();
        Array.Sort(all);
        double seconds = runs.Sum(r => r.Seconds);
        return new LoadResult
        {
            Label = label,
            Answered = runs.Sum(r => r.Answered),
            Failed = runs.Sum(r => r.Failed),
            Seconds = seconds,
            Latencies = all,
            ClientCores = runs.Sum(r => r.ClientCores * r.Seconds) / seconds,
            ServerCores = runs.Sum(r => r.ServerCores * r.Seconds) / seconds,
            Failures = runs.SelectMany(r => r.Failures).GroupBy(f => f.Key).ToDictionary(g => g.Key, g => g.Sum(f => f.Value)),
        };
    }

    /// <summary>Entries of a board in the data folder's SQLite file; 0 when there is no such file.</summary>
    private static long RowsInSqliteFile(string data, string board)
    {
        var path = Path.Combine(data, "scores.db");
        if (!File.Exists(path)) return 0;
        // Read-only mode keeps the check from creating or changing anything, and without pooling
        // the file handle is released on dispose instead of staying open in a pool.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE game = $game;";
        cmd.Parameters.AddWithValue("$game", board);
        // A query that fails, for instance because the table does not exist, counts as no entries.
        // Opening the file lies outside the try, so an error there reaches the caller.
        try
        {
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException)
        {
            return 0;
        }
    }
}
