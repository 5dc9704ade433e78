using System.Globalization;
using Kivrane.Server;

namespace Kivrane.Bench;

/// <summary>
/// What the built-in server costs the game: the real game binary (this build's), in a window,
/// started again and again with its own fresh data folder, alternately with the score, advert
/// and content hosts unset (the game starts its server) and set to a server outside it (started
/// here, so both kinds get a real answer). For each start: the time from starting the process to
/// the first frame on screen, to the built-in server listening, and to the world's best being
/// read, each as the game's console line reaches this program, and the peak memory (VmHWM) of
/// the process, sampled until it ends.
/// </summary>
internal static class EmbedBench
{
    private const int Frames = 240; // four seconds of play: the server starts and answers well within it

    private const string FirstFrame = "First frame shown", Listening = "listens on", WorldBest = "World top score";

    private sealed record GameStart(bool BuiltIn, WindowedStart Start)
    {
        public double FirstFrame => Start.At(EmbedBench.FirstFrame);
        public double Listening => Start.At(EmbedBench.Listening);
        public double WorldBest => Start.At(EmbedBench.WorldBest);
        public double Exit => Start.Exit;
        public long PeakKb => Start.PeakKb;
    }

    public static int Run(TextWriter o, int runsEach)
    {
        if (WindowedStart.Unavailable("--embed") is { } why)
        {
            o.WriteLine(why);
            return 3;
        }
        var outside = Path.Combine(Path.GetTempPath(), $"kivrane-embedbench-{Environment.ProcessId}-outside");
        var server = EmbeddedScoreServer.StartAsync(outside).GetAwaiter().GetResult();
        if (server == null)
        {
            o.WriteLine("The outside server did not start.");
            return 1;
        }
        var runs = new List<GameStart>();
        try
        {
            // Alternate, so that drift of the machine hits both kinds alike.
            for (int i = 0; i < 2 * runsEach + 2; i++)
            {
                var r = Start(builtIn: i % 2 == 0, server.Address.ToString().TrimEnd('/'), i);
                if (r == null) return 1;
                // The first of each kind warms the disk cache and is left out.
                if (i >= 2) runs.Add(r);
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            WindowedStart.TryDelete(outside);
        }

        o.WriteLine($"Start of the game in a window, {runsEach} starts of each kind, alternating, {Frames} frames each (medians; min-max)");
        o.WriteLine("  hosts                      first frame     server listening   world best read   process end     peak memory");
        foreach (bool builtIn in new[] { true, false })
        {
            var mine = runs.Where(r => r.BuiltIn == builtIn).ToList();
            // A line the game did not write in its frames (the world's best is read on the
            // game-play screen, which a start without input may not reach) is not a figure.
            string Col(Func<GameStart, double> f, string unit)
            {
                var seen = mine.Select(f).Where(v => !double.IsNaN(v)).ToList();
                if (seen.Count == 0) return "not seen";
                string of = seen.Count < mine.Count ? $", {seen.Count} of {mine.Count}" : "";
                return $"{Stats.Median(seen),6:F0} {unit} ({seen.Min():F0}-{seen.Max():F0}{of})";
            }
            o.WriteLine($"  {(builtIn ? "unset: built-in server" : "set: outside server"),-24} {Col(r => r.FirstFrame, "ms"),-18} "
                + $"{(builtIn ? Col(r => r.Listening, "ms") : "-"),-18} {Col(r => r.WorldBest, "ms"),-18} {Col(r => r.Exit, "ms"),-16} "
                + $"{Col(r => r.PeakKb / 1024.0, "MB")}");
        }
        double Diff(Func<GameStart, double> f) =>
            Stats.Median(runs.Where(r => r.BuiltIn).Select(f)) - Stats.Median(runs.Where(r => !r.BuiltIn).Select(f));
        o.WriteLine($"  the built-in server adds {Diff(r => r.FirstFrame):+0;-0} ms to the first frame and {Diff(r => r.PeakKb / 1024.0):+0.0;-0.0} MB of peak memory");
        return 0;
    }

    private static GameStart? Start(bool builtIn, string outside, int index)
    {
        var args = new List<string> { "--frames", Frames.ToString(CultureInfo.InvariantCulture) };
        if (!builtIn)
            foreach (var key in new[] { "score_server", "ads_server", "content_server" }) args.AddRange(["--set", $"{key}={outside}"]);
        var env = new Dictionary<string, string> { ["KIVRANE_offline"] = "false" };
        var start = WindowedStart.RunRetrying(args, env, [FirstFrame, Listening, WorldBest], FirstFrame, index);
        return start == null ? null : new GameStart(builtIn, start);
    }
}
