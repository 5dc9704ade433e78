/*
 * Records named moments with a timestamp and JIT counters, then prints them to stderr as a
 * timeline. Mark may run on several threads and only queues; Dump does the sorting and arithmetic,
 * once. Without the environment variable both do nothing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;

namespace Kivrane.Engine;

// TEMPORARY: stage timestamps of a start, printed at the first frame when STARTMARKS_ON is set.
public static class StartMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("STARTMARKS_ON") != null;
    private static readonly ConcurrentQueue<(string, int, long, long, double, long, double)> Marks = new();

    public static void Mark(string what)
    {
        if (On) Marks.Enqueue((what, Environment.CurrentManagedThreadId, Stopwatch.GetTimestamp(),
            JitInfo.GetCompiledMethodCount(true), JitInfo.GetCompilationTime(true).TotalMilliseconds,
            JitInfo.GetCompiledMethodCount(false), JitInfo.GetCompilationTime(false).TotalMilliseconds));
    }

    private static bool _dumped;

    public static void Dump()
    {
        if (!On || _dumped) return;
        _dumped = true;
        var now = Stopwatch.GetTimestamp();
        using var self = Process.GetCurrentProcess();
        var since = (DateTime.Now - self.StartTime).TotalMilliseconds;
        // Last counters seen per thread. A thread's first row is measured from (0, 0), so it shows
        // all its JIT work up to then.
        var last = new Dictionary<int, (long, double)>();
        foreach (var (w, t, ts, n, ms, an, ams) in Marks.OrderBy(m => m.Item3))
        {
            var (pn, pms) = last.GetValueOrDefault(t);
            last[t] = (n, ms);
            // The mark's age is taken off the process uptime: 500 ms up, marked 120 ms ago, prints
            // 380.
            Console.Error.WriteLine($"MARK {since - Stopwatch.GetElapsedTime(ts, now).TotalMilliseconds,7:0.0} t{t,-3} {w,-28} jit+{n - pn,4} {ms - pms,6:0.0}ms  all {an,5} {ams,6:0.0}ms");
        }
    }
}
