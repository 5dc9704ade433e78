using System.Globalization;

namespace Kivrane.Bench;

/// <summary>
/// The game's start against the least a Raylib-cs program does to show the same window: the
/// game (as a player starts it, the built-in server included) and the bare program, started
/// alternately, each with a fresh data folder, for a fixed number of frames. For each start: the
/// time from starting the process to its first presented frame (as the program's own log line
/// reaches this one, and as the program itself counts it from its process start), and the peak
/// memory (VmHWM) sampled over the whole run. Either side can be a packaged build's folder.
/// </summary>
internal static class StartupBench
{
    private const string FirstFrame = "First frame shown";

    private sealed record Start(bool Game, WindowedStart Run)
    {
        public double Seen => Run.At(FirstFrame);
        public double SelfCounted { get; init; }
        public double PeakMb => Run.PeakKb / 1024.0;
    }

    public static int Run(TextWriter o, int runsEach, int frames, string? gameDir, string? bareDir)
    {
        if (WindowedStart.Unavailable("--startup") is { } why)
        {
            o.WriteLine(why);
            return 3;
        }
        string game = Program(gameDir, "Kivrane");
        string bare = Program(bareDir, "Kivrane.BareWindow");
        foreach (var p in new[] { game, bare })
        {
            if (File.Exists(p)) continue;
            o.WriteLine($"--startup: there is no {p} to start.");
            return 2;
        }
        var runs = new List<Start>();
        var framesText = frames.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 2 * runsEach + 2; i++)
        {
            bool isGame = i % 2 == 0;
            var r = isGame
                ? WindowedStart.RunRetrying(["--frames", framesText], new Dictionary<string, string> { ["KIVRANE_offline"] = "false" },
                    [FirstFrame], FirstFrame, i, program: game)
                : WindowedStart.RunRetrying(["--frames", framesText], new Dictionary<string, string>(), [FirstFrame], FirstFrame, i,
                    program: bare, dataDir: false);
            if (r == null) return 1;
            // The first of each kind warms the disk cache and is left out.
            if (i >= 2) runs.Add(new Start(isGame, r) { SelfCounted = SelfCounted(r) });
        }

        o.WriteLine($"Start to the first presented frame in a 1280x720 window, {runsEach} starts of each, alternating, {frames} frames each (medians; min-max)");
        o.WriteLine($"  game: {game}");
        o.WriteLine($"  bare: {bare}");
        o.WriteLine("  program        first frame (seen here)   first frame (own count)   peak memory (whole run)");
        foreach (bool isGame in new[] { true, false })
        {
            var mine = runs.Where(r => r.Game == isGame).ToList();
            string Col(Func<Start, double> f, string unit) => $"{Stats.Median(mine.Select(f)),6:F0} {unit} ({mine.Min(f):F0}-{mine.Max(f):F0})";
            o.WriteLine($"  {(isGame ? "game" : "bare"),-14} {Col(r => r.Seen, "ms"),-25} {Col(r => r.SelfCounted, "ms"),-25} {Col(r => r.PeakMb, "MB")}");
        }
        double Ratio(Func<Start, double> f) => Stats.Median(runs.Where(r => r.Game).Select(f)) / Stats.Median(runs.Where(r => !r.Game).Select(f));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game / bare: first frame {Ratio(r => r.Seen):F2} x (own count {Ratio(r => r.SelfCounted):F2} x), peak memory {Ratio(r => r.PeakMb):F2} x"));
        return 0;
    }

    /// <summary>The program to start: a packaged build's launcher in <paramref name="dir"/>, or this build's assembly.</summary>
    private static string Program(string? dir, string name) =>
        dir == null ? Path.Combine(AppContext.BaseDirectory, name + ".dll") : Path.Combine(Path.GetFullPath(dir), name);

    /// <summary>The milliseconds the program itself counted from its process start to its first frame.</summary>
    private static double SelfCounted(WindowedStart r)
    {
        var line = r.Lines.FirstOrDefault(l => l.Contains(FirstFrame, StringComparison.Ordinal));
        if (line == null) return double.NaN;
        var words = line[(line.IndexOf(FirstFrame, StringComparison.Ordinal) + FirstFrame.Length)..].Trim().Split(' ');
        return double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : double.NaN;
    }
}
