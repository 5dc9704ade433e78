/*
 * Puts a closed-loop request load on a server and turns the timings into figures. Load.RunAsync
 * opens all connections, starts one task per connection, and lets an IWorkload name each request
 * and judge its answer. Each worker writes only its own slot of the arrays, which are summed after
 * all workers have ended; the failure counts are shared and therefore sit in a concurrent
 * dictionary. The outcome is a LoadResult, whose percentiles rely on the latencies being sorted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Kivrane.ServerBench;

/// <summary>What one worker sends as its i-th request, and whether an answer counts.</summary>
public interface IWorkload
{
    /// <summary>
    /// Called before the timer starts, with i counting up from 0 for each worker. Calls for one
    /// worker follow each other, but different workers call at the same time, so state shared
    /// between workers needs protection.
    /// </summary>
    string Target(int worker, long i);

    /// <summary>True when the answer is the one this request should get.</summary>
    bool Accept(int worker, long i, int status, ReadOnlySpan<byte> body);
}

/// <summary>The figures of one measurement.</summary>
public sealed class LoadResult
{
    public required string Label { get; init; }
    public required long Answered { get; init; }
    public required long Failed { get; init; }
    public required double Seconds { get; init; }
    /// <summary>Latencies of the answered requests in microseconds, sorted.</summary>
    public required double[] Latencies { get; init; }
    public required double ClientCores { get; init; }
    public required double ServerCores { get; init; }
    /// <summary>Why requests failed, with how many failed that way.</summary>
    public required IReadOnlyDictionary<string, int> Failures { get; init; }

    /// <summary>
    /// Failed requests do not count towards the rate, though the time they took does.
    /// </summary>
    public double PerSecond => Answered / Seconds;

    /// <summary>
    /// Picks an existing value without interpolating: with 5 latencies, p = 0.5 gives index 2, the
    /// third smallest. The Min keeps p = 1 on the last entry, where the product would be 5.
    /// </summary>
    public double Percentile(double p) =>
        Latencies.Length == 0 ? double.NaN : Latencies[Math.Min(Latencies.Length - 1, (int)(p * Latencies.Length))];

    public string Describe() =>
        $"{Label,-28} {PerSecond,9:N0}/s   p50 {Percentile(0.5) / 1000,6:F2} ms  p99 {Percentile(0.99) / 1000,6:F2} ms"
        + $"  max {(Latencies.Length == 0 ? double.NaN : Latencies[^1]) / 1000,6:F1} ms"
        + $"   cores: client {ClientCores:F1}, server {ServerCores:F1}"
        + (Failed > 0 ? $"   FAILED {Failed:N0}: " + string.Join("; ", Failures.OrderByDescending(f => f.Value).Take(3).Select(f => $"{f.Value} x {f.Key}")) : "");
}

/// <summary>
/// A closed loop: each worker owns one keep-alive connection and sends its next request as soon
/// as the answer to the last one is in, until the time is up.
/// </summary>
public static class Load
{
    public static async Task<LoadResult> RunAsync(string label, Client client, ServerProcess server, int connections,
        TimeSpan duration, IWorkload workload, CancellationToken stop = default)
    {
        var senders = new IRequestSender[connections];
        // All connections are open before the clock starts, so connecting costs the figures
        // nothing. A refusal here throws out of RunAsync instead of counting as a failure.
        for (int w = 0; w < connections; w++) senders[w] = await client.ConnectAsync(stop);

        var latencies = new List<double>[connections];
        var answered = new long[connections];
        var failed = new long[connections];
        var failures = new ConcurrentDictionary<string, int>();
        double tickUs = 1_000_000.0 / Stopwatch.Frequency;
        var ownCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var serverCpu = server.CpuTime;
        long start = Stopwatch.GetTimestamp();
        // In Stopwatch ticks. Workers check it only before sending, so a request under way at the
        // deadline still finishes, and the rate is taken over the time really elapsed.
        long deadline = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);

        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(1 << 14);
            var sender = senders[w];
            long i = 0;
            try
            {
                while (!stop.IsCancellationRequested && Stopwatch.GetTimestamp() < deadline)
                {
                    var target = workload.Target(w, i);
                    long t0 = Stopwatch.GetTimestamp();
                    int status;
                    ReadOnlyMemory<byte> body;
                    try
                    {
                        (status, body) = await sender.GetAsync(target, stop);
                    }
                    catch (Exception ex) when (!stop.IsCancellationRequested)
                    {
                        // The index moves on after a failure as well, so a request whose fate is
                        // unknown is not sent again under the same i.
                        failed[w]++;
                        failures.AddOrUpdate(ex.GetType().Name + ": " + ex.Message, 1, (_, n) => n + 1);
                        i++;
                        // One new connection; a server that refuses it is gone, and so is the worker.
                        sender.Dispose();
                        try
                        {
                            sender = senders[w] = await client.ConnectAsync(stop);
                        }
                        catch (Exception)
                        {
                            // The slot in senders still holds the sender disposed above, and the
                            // loop at the end disposes it once more, so Dispose has to bear a
                            // second call.
                            return;
                        }
                        continue;
                    }
                    long t1 = Stopwatch.GetTimestamp();
                    if (workload.Accept(w, i, status, body.Span))
                    {
                        answered[w]++;
                        // Ticks become microseconds: at 10,000,000 ticks a second tickUs is 0.1,
                        // and 2,500 ticks make 250. Only accepted answers are timed, so quick
                        // error replies cannot flatter the percentiles.
                        mine.Add((t1 - t0) * tickUs);
                    }
                    else
                    {
                        failed[w]++;
                        // Cut to 80 bytes, which keeps the report short and counts answers
                        // together that differ only further on.
                        var text = Encoding.UTF8.GetString(body.Span[..Math.Min(body.Length, 80)]);
                        failures.AddOrUpdate($"status {status}: \"{text}\"", 1, (_, n) => n + 1);
                    }
                    i++;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        })).ToArray();
        await Task.WhenAll(workers);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Processor time over elapsed time: 15 s of processor time within 10 s means 1.5 cores.
        // The client figure covers this whole process.
        double clientCores = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu).TotalSeconds / seconds;
        double serverCores = (server.CpuTime - serverCpu).TotalSeconds / seconds;
        foreach (var s in senders) s.Dispose();

        var all = latencies.SelectMany(l => l ?? []).ToArray();
        Array.Sort(all);
        return new LoadResult
        {
            Label = label,
            Answered = answered.Sum(),
            Failed = failed.Sum(),
            Seconds = seconds,
            Latencies = all,
            ClientCores = clientCores,
            ServerCores = serverCores,
            Failures = failures,
        };
    }
}
