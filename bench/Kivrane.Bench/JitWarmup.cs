using System.Diagnostics;
using System.Runtime;

namespace Kivrane.Bench;

/// <summary>
/// Plays on a throwaway game until the JIT has settled: tiered compilation recompiles hot methods
/// on a background thread some time after their first calls, and methods of rare events (a change
/// of background, once a lap) only after their thirtieth call, so the first stretch of play runs
/// on slower code than the rest. Settled means a whole cycle of the world has been played (both
/// levels, all their pieces) and then two windows in a row compiled no method at all. A bound
/// stops the wait; the report then says it did not settle. The speed of the windows is reported,
/// not used: on a shared machine it moves by a third from one window to the next with no
/// compilation at all.
/// </summary>
internal sealed class JitWarmup
{
    // Windows of play long enough in wall time that the runtime's tiering delay (100 ms from the
    // last new compilation) passes inside each, and long enough in frames for a steady median.
    private static readonly TimeSpan WindowTime = TimeSpan.FromMilliseconds(250);
    private const int WindowFrames = 6_000;
    // Eight laps of both levels under the built-in player.
    private const int CycleFrames = 24_000;

    public int Frames { get; private set; }
    public int Windows { get; private set; }
    public bool Settled { get; private set; }
    public TimeSpan Wall { get; private set; }
    public long MethodsCompiled { get; private set; }
    public TimeSpan CompileTime { get; private set; }
    private readonly List<double> _rates = [];

    public static JitWarmup Run(int boundFrames)
    {
        var w = new JitWarmup();
        long methods0 = JitInfo.GetCompiledMethodCount();
        var compile0 = JitInfo.GetCompilationTime();
        var wall = Stopwatch.StartNew();
        using (var bench = new BenchGame(PlayKind.Record, "warmup"))
        {
            var recorder = new FrameRecorder(boundFrames);
            int quietWindows = 0;
            while (w.Frames < boundFrames)
            {
                long methodsBefore = JitInfo.GetCompiledMethodCount();
                int start = recorder.Count;
                var clock = Stopwatch.StartNew();
                while (recorder.Count < boundFrames && (recorder.Count - start < WindowFrames || clock.Elapsed < WindowTime)) recorder.RunFrame(bench);
                w.Frames = recorder.Count;
                w.Windows++;
                var window = new ArraySegment<double>(recorder.Micros, start, recorder.Count - start);
                w._rates.Add(Stats.Rate(window));
                quietWindows = JitInfo.GetCompiledMethodCount() == methodsBefore ? quietWindows + 1 : 0;
                if (w.Frames >= CycleFrames && quietWindows >= 2)
                {
                    w.Settled = true;
                    break;
                }
            }
        }
        w.Wall = wall.Elapsed;
        w.MethodsCompiled = JitInfo.GetCompiledMethodCount() - methods0;
        w.CompileTime = JitInfo.GetCompilationTime() - compile0;
        return w;
    }

    public string Describe() =>
        (Settled ? $"settled after {Frames} frames" : $"not settled after the bound of {Frames} frames")
        + $" in {Windows} windows of at least {WindowFrames} frames and {WindowTime.TotalMilliseconds:F0} ms"
        + $" ({Wall.TotalSeconds:F1} s; {MethodsCompiled} methods compiled in {CompileTime.TotalMilliseconds:F0} ms);"
        + $" frames/s in the first window {_rates[0]:F0}, in the last three {string.Join(", ", _rates.TakeLast(3).Select(r => r.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}";
}
