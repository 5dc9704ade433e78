using System.Diagnostics;

namespace Kivrane.Bench;

/// <summary>
/// What a call through the bridge to a desktop stand-in costs: time and bytes allocated per call,
/// for the kinds of call the game makes (making an object, an operation on it, a static operation,
/// a static field, an operation on the activity). The names are written out so this file measures
/// any version of the stand-ins.
/// </summary>
internal static class BridgeBench
{
    private const int Calls = 200_000;
    private const string Utility = "com.zazazuduz.alerthandler.UtilityHandler";
    private const string Intent = "android.content.Intent";

    public static int Run(TextWriter report)
    {
        using var bench = new BenchGame(PlayKind.Ordinary, "bridge");
        var activity = JavaBridge.CurrentActivity() ?? throw new InvalidOperationException("no activity");
        var utility = JavaBridge.New(Utility);
        report.WriteLine($"Bridge call cost, {Calls} calls each: nanoseconds and bytes allocated per call");
        Report(report, "New UtilityHandler", () => JavaBridge.New(Utility));
        Report(report, "Call IsConnected(A)", () => JavaBridge.Call(utility, "IsConnected", activity));
        Report(report, "Call GetshuffledArray(0)", () => JavaBridge.Call(utility, "GetshuffledArray", 0));
        Report(report, "CallStatic SetInstance(A)", () => JavaBridge.CallStatic(Utility, "SetInstance", activity));
        Report(report, "GetStatic EXTRA_TEXT", () => JavaBridge.GetStatic(Intent, "EXTRA_TEXT"));
        Report(report, "Call getPackageName()", () => JavaBridge.Call(activity, "getPackageName"));
        return 0;
    }

    private static void Report(TextWriter report, string what, Action call)
    {
        for (int i = 0; i < 10_000; i++) call();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) call();
        sw.Stop();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Calls;
        report.WriteLine($"  {what,-28} {sw.Elapsed.TotalNanoseconds / Calls,7:F1} ns, {bytes,6:F1} B");
    }
}
