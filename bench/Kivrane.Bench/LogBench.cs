using System.Diagnostics;
using Kivrane.Engine;
using Serilog;

namespace Kivrane.Bench;

/// <summary>
/// What a log line costs the frame that writes it: the game's log (every line handed to the
/// operating system before the call returns) against the buffered file sink it replaced, which
/// flushed once a second and lost that second on a kill.
/// </summary>
internal static class LogBench
{
    private const int Lines = 20_000;

    public static int Run(TextWriter report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            report.WriteLine($"Log line cost, {Lines} lines each, microseconds per call");
            using (var log = new Kivrane.Engine.Log(Path.Combine(dir, "game.log"), console: false, Kivrane.Engine.Trace.None, () => 0))
            {
                Report(report, "game log, Info", Measure(i => log.Info($"World top score: {i}")));
                Report(report, "game log, Warn", Measure(i => log.Warn($"Scripted click: no active control named 'C{i}'.")));
            }
            using (var buffered = new LoggerConfiguration().WriteTo.File(Path.Combine(dir, "buffered.log"),
                       outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}",
                       buffered: true, flushToDiskInterval: TimeSpan.FromSeconds(1)).CreateLogger())
            {
                Report(report, "buffered sink, Info", Measure(i => buffered.Information("{Message:l}", $"World top score: {i}")));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static double[] Measure(Action<int> write)
    {
        for (int i = 0; i < 1000; i++) write(i);
        var us = new double[Lines];
        var sw = new Stopwatch();
        for (int i = 0; i < Lines; i++)
        {
            sw.Restart();
            write(i);
            sw.Stop();
            us[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(us);
        return us;
    }

    private static void Report(TextWriter report, string what, double[] sorted) =>
        report.WriteLine($"  {what,-22} median {sorted[sorted.Length / 2],6:F1}, p99 {sorted[(int)(sorted.Length * 0.99)],7:F1}, max {sorted[^1],8:F1}");
}
