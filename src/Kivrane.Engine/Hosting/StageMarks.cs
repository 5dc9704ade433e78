/*
 * Writes named timing marks to stderr, as milliseconds since the process started, only when
 * STAGE_MARKS is exactly "1".
 */
namespace Kivrane.Engine;

public static class StageMarks
{
    private static long Start => _start ??= ReadStart();
    private static long? _start;
    private static long ReadStart()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.StartTime.ToUniversalTime().Ticks;
    }
    private static readonly bool On = Environment.GetEnvironmentVariable("STAGE_MARKS") == "1";
    public static void Mark(string name)
    {
        if (On) Write(name);
    }
    /// <summary>
    /// Both times are UTC ticks of 100 ns, so a difference of 25000 gives 2.5 ms.
    /// </summary>
    private static void Write(string name) =>
        Console.Error.WriteLine($"[stage] {name} {(DateTime.UtcNow.Ticks - Start) / 10000.0:0.0} t{Environment.CurrentManagedThreadId}");
}
