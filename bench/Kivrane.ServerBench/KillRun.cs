using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kivrane.ServerBench;

/// <summary>
/// Kills the score server (SIGKILL) at a random moment under a load of submissions, starts it
/// again on the same data folder, and looks for every submission it had answered. The boards
/// hold at most a hundred entries each, so the server's own top-ten request (ecount=100) reads
/// each one whole, whatever store is behind it. After the last round every earlier round is
/// looked for again: a later kill must not take back what an earlier restart showed.
/// </summary>
public static class KillRun
{
    private const int NamesPerBoard = 100;
    private const double MinDelay = 0.3;
    private const double MaxDelay = 3.0;

    public static async Task<int> RunAsync(BenchSettings s, string work)
    {
        var data = Path.Combine(work, "data");
        var ct = CancellationToken.None;
        var random = new Random(s.Seed);
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Kill test: {s.Rounds} kills under {s.Connections} connections of submissions, at {MinDelay} to {MaxDelay} s into the load; "
            + $"seed {s.Seed}; data folder {data}" + (s.Db is null ? "" : "; --db given to the server"));

        var server = await ServerProcess.StartScoreServerAsync(data, s.Db, ct);
        var rounds = new List<RecordingWorkload>();
        long missing = 0, answered = 0;
        try
        {
            for (int round = 1; round <= s.Rounds; round++)
            {
                var workload = new RecordingWorkload(new SubmissionWorkload($"kill{round}", $"k{round}", NamesPerBoard), s.Connections);
                rounds.Add(workload);
                using var client = new Client(ClientKind.Raw, server.EndPoint, s.Connections);
                double delay = MinDelay + random.NextDouble() * (MaxDelay - MinDelay);
                var load = Load.RunAsync($"round {round}", client, server, s.Connections, TimeSpan.FromSeconds(30), workload);
                await Task.Delay(TimeSpan.FromSeconds(delay), ct);
                if (load.IsCompleted) throw new InvalidOperationException($"the load of round {round} ended before the kill: {(await load).Describe()}");
                server.Kill();
                var result = await load;

                var restart = Stopwatch.StartNew();
                server = await ServerProcess.StartScoreServerAsync(data, s.Db, ct);
                double restartSeconds = restart.Elapsed.TotalSeconds;
                var (lost, unanswered) = await CheckAsync(server, workload, report: true, ct);
                missing += lost;
                answered += workload.Count;
                Console.WriteLine($"  kill {round} at {delay:F2} s: {workload.Count,7:N0} answered ({workload.Count / delay:N0}/s), "
                    + $"{result.Failed,3} cut off, {unanswered,3} stored unanswered; restarted in {restartSeconds:F2} s; {lost} missing");
                foreach (var (why, n) in result.Failures.OrderByDescending(f => f.Value)) Console.WriteLine($"    cut off: {n} x {why}");
            }

            // Everything answered in any round, on the server as the last restart left it.
            long missingAtEnd = 0;
            foreach (var w in rounds) missingAtEnd += (await CheckAsync(server, w, report: true, ct)).Missing;
            Console.WriteLine($"Answered submissions missing after their restart: {missing} of {answered:N0}; after the last restart: {missingAtEnd} of {answered:N0}. "
                + $"{clock.Elapsed.TotalSeconds:F0} s in all.");
            return missing == 0 && missingAtEnd == 0 && rounds.All(w => w.Count > 0) ? 0 : 1;
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>Reads every board the workload wrote to and counts what it answered and is not there.</summary>
    private static async Task<(long Missing, long StoredUnanswered)> CheckAsync(ServerProcess server, RecordingWorkload w, bool report, CancellationToken ct)
    {
        long missing = 0, unanswered = 0;
        int shown = 0;
        using var connection = await RawHttpConnection.ConnectAsync(server.EndPoint, ct);
        for (int worker = 0; worker < w.Workers; worker++)
        {
            long sent = w.Sent(worker);
            for (long block = 0; block * NamesPerBoard < sent; block++)
            {
                string board = w.Inner.Board(worker, block * NamesPerBoard);
                var (status, body) = await connection.GetAsync($"/score/TopTenScore.aspx?mode=1&ecount={NamesPerBoard}&order=desc&Gamecode={board}", ct);
                if (status != 200) throw new InvalidOperationException($"reading board {board} after the restart failed with status {status}");
                var stored = ParseBoard(body.Span);
                var answeredHere = w.AnsweredOn(worker, block * NamesPerBoard, (block + 1) * NamesPerBoard);
                foreach (long i in answeredHere)
                {
                    var name = w.Inner.Name(worker, i);
                    if (stored.TryGetValue(name, out int score) && score == SubmissionWorkload.Score(worker, i)) continue;
                    missing++;
                    if (report && shown++ < 10)
                    {
                        Console.WriteLine($"    missing: {name} with {SubmissionWorkload.Score(worker, i)} on board {board}"
                            + (stored.TryGetValue(name, out int other) ? $" (stored {other})" : ""));
                    }
                }
                unanswered += stored.Count - answeredHere.Count(i => stored.ContainsKey(w.Inner.Name(worker, i)));
            }
        }
        return (missing, unanswered);
    }

    /// <summary>"name#country#score&lt;br/&gt;" records into name and score.</summary>
    private static Dictionary<string, int> ParseBoard(ReadOnlySpan<byte> body)
    {
        var entries = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var record in Encoding.UTF8.GetString(body).Split("<br/>", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = record.Split('#');
            if (parts.Length == 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
            {
                entries[parts[0]] = score;
            }
        }
        return entries;
    }

    /// <summary>Keeps which requests each worker sent and which were answered.</summary>
    private sealed class RecordingWorkload(SubmissionWorkload inner, int workers) : IWorkload
    {
        private readonly long[] _sent = new long[workers];
        // Each worker adds only to its own list, and the lists are read once the load is over.
        private readonly List<long>[] _answered = Enumerable.Range(0, workers).Select(_ => new List<long>()).ToArray();

        public SubmissionWorkload Inner { get; } = inner;
        public int Workers { get; } = workers;
        public long Count => _answered.Sum(a => (long)a.Count);

        public long Sent(int worker) => Volatile.Read(ref _sent[worker]);

        public List<long> AnsweredOn(int worker, long from, long to) => _answered[worker].Where(i => i >= from && i < to).ToList();

        public string Target(int worker, long i)
        {
            Volatile.Write(ref _sent[worker], i + 1);
            return Inner.Target(worker, i);
        }

        public bool Accept(int worker, long i, int status, ReadOnlySpan<byte> body)
        {
            if (!Inner.Accept(worker, i, status, body)) return false;
            _answered[worker].Add(i);
            return true;
        }
    }
}
