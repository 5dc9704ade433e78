using System.Diagnostics;
using System.Runtime;

namespace Kivrane.Bench;

/// <summary>
/// Waits until the JIT has compiled nothing for a while. Making a game runs code that runs only
/// then (settings, content files, the store, the log); the runtime recompiles it on a background
/// thread a little later, and a measurement that starts at once counts that work against play.
/// </summary>
internal static class JitIdle
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>How long it waited, and whether the JIT did go quiet within the bound.</summary>
    public static (TimeSpan Waited, bool Idle) Wait()
    {
        var total = Stopwatch.StartNew();
        long count = JitInfo.GetCompiledMethodCount();
        var since = Stopwatch.StartNew();
        while (total.Elapsed < Bound)
        {
            Thread.Sleep(20);
            long now = JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                since.Restart();
            }
            else if (since.Elapsed >= Quiet)
            {
                return (total.Elapsed, true);
            }
        }
        return (total.Elapsed, false);
    }

    public static string Describe((TimeSpan Waited, bool Idle) w) =>
        w.Idle ? $"the JIT went idle {w.Waited.TotalMilliseconds:F0} ms after the game was made" : $"the JIT was still busy {w.Waited.TotalSeconds:F0} s after the game was made";
}
