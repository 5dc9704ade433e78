/*
 * Collects stage marks in milliseconds since process start and prints them to stderr with runtime
 * totals. Mark formats its text at once, with the calling thread's JIT figures; Dump adds a
 * closing mark, then writes the queue in arrival order. Marks stay queued, so a second Dump prints
 * them again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kivrane.Engine;

/// <summary>TEMP: start-up stage timestamps, printed at the first frame when KVR_STAGES is set.</summary>
public static class StartupStages
{
    public static readonly bool On = Environment.GetEnvironmentVariable("KVR_STAGES") != null;
    private static readonly ConcurrentQueue<(double Ms, int Thread, string What)> Marks = new();
    private static readonly long Zero = Stopwatch.GetTimestamp();
    /// <summary>
    /// Static initializers run in textual order, so On must stay above this. With 200 ms of uptime
    /// here, a mark 50 ms after Zero prints 250.
    /// </summary>
    private static readonly double ZeroSinceStart = On ? (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds : 0;

    public static void Mark(string what)
    {
        if (!On) return;
        Marks.Enqueue((ZeroSinceStart + Stopwatch.GetElapsedTime(Zero).TotalMilliseconds, Environment.CurrentManagedThreadId, $"{what} [jit {System.Runtime.JitInfo.GetCompiledMethodCount(true)} {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:0.0}ms]"));
    }

    public static void Dump()
    {
        if (!On) return;
        Mark("dump");
        foreach (var (ms, t, w) in Marks) Console.Error.WriteLine($"STAGE {ms,8:0.0} t{t,-3} {w}");
        Console.Error.WriteLine($"STAGE jit methods {System.Runtime.JitInfo.GetCompiledMethodCount()} time {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms");
        // The shift turns bytes into whole mebibytes, rounding down: 5,300,000 gives 5.
        Console.Error.WriteLine($"STAGE gcs {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} alloc {GC.GetTotalAllocatedBytes() >> 20} MB pause {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms");
        var asms = AppDomain.CurrentDomain.GetAssemblies();
        Console.Error.WriteLine($"STAGE assemblies {asms.Length}: {string.Join(", ", asms.Select(a => a.GetName().Name).Order(StringComparer.Ordinal))}");
    }
}
