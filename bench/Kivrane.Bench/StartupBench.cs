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

    private sealed record Start(int Program, WindowedStart Run)
    {
        public double Seen => Run.At(FirstFrame);
        public double SelfCounted { get; init; }
        public double PeakMb => Run.PeakKb / 1024.0;
    }

    /// <summary>
    /// Each game build in <paramref name="gameDirs"/> (this build when there is none) and the bare
    /// window take turns, so that a machine's load falls on all of them alike.
    /// </summary>
    /// <param name="barePicture">
    /// also the bare window drawing a picture, a sprite and a line of text every frame (its
    /// <c>--picture</c>): the least any drawing game costs over a cleared window
    /// </param>
    public static int Run(TextWriter o, int runsEach, int frames, IReadOnlyList<string> gameDirs, string? bareDir, bool smaps,
        bool barePicture = false)
    {
        if (WindowedStart.Unavailable("--startup") is { } why)
        {
            o.WriteLine(why);
            return 3;
        }
        var programs = (gameDirs.Count == 0 ? [Program(null, "Kivrane")] : gameDirs.Select(d => Program(d, "Kivrane"))).ToList();
        int bareIndex = programs.Count;
        programs.Add(Program(bareDir, "Kivrane.BareWindow"));
        int pictureIndex = barePicture ? programs.Count : -1;
        if (barePicture) programs.Add(programs[bareIndex]);
        foreach (var p in programs)
        {
            if (File.Exists(p)) continue;
            o.WriteLine($"--startup: there is no {p} to start.");
            return 2;
        }
        string Label(int k) => k == bareIndex ? "bare" : k == pictureIndex ? "bare, drawing" : bareIndex == 1 ? "game" : $"game {k + 1}";
        var runs = new List<Start>();
        var framesText = frames.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < programs.Count * (runsEach + 1); i++)
        {
            int k = i % programs.Count;
            var r = k < bareIndex
                ? WindowedStart.RunRetrying(["--frames", framesText], new Dictionary<string, string> { ["KIVRANE_offline"] = "false" },
                    [FirstFrame], FirstFrame, i, program: programs[k], smaps: smaps)
                : WindowedStart.RunRetrying(k == pictureIndex ? ["--frames", framesText, "--picture"] : ["--frames", framesText],
                    new Dictionary<string, string>(), [FirstFrame], FirstFrame, i, program: programs[k], dataDir: false, smaps: smaps);
            if (r == null) return 1;
            // The first of each kind warms the disk cache and is left out.
            if (i >= programs.Count) runs.Add(new Start(k, r) { SelfCounted = SelfCounted(r) });
        }

        o.WriteLine($"Start to the first presented frame in a 1280x720 window, {runsEach} starts of each, in turn, {frames} frames each (medians; min-max)");
        for (int k = 0; k < programs.Count; k++) o.WriteLine($"  {Label(k)}: {programs[k]}{(k == pictureIndex ? " --picture" : "")}");
        o.WriteLine("  program        first frame (seen here)   first frame (own count)   peak memory (whole run)");
        for (int k = 0; k < programs.Count; k++)
        {
            var mine = runs.Where(r => r.Program == k).ToList();
            string Col(Func<Start, double> f, string unit) => $"{Stats.Median(mine.Select(f)),6:F0} {unit} ({mine.Min(f):F0}-{mine.Max(f):F0})";
            o.WriteLine($"  {Label(k),-14} {Col(r => r.Seen, "ms"),-25} {Col(r => r.SelfCounted, "ms"),-25} {Col(r => r.PeakMb, "MB")}");
        }
        for (int k = 0; k < programs.Count; k++)
        {
            if (k == bareIndex) continue;
            double Ratio(Func<Start, double> f) => Stats.Median(runs.Where(r => r.Program == k).Select(f)) / Stats.Median(runs.Where(r => r.Program == bareIndex).Select(f));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Label(k)} / bare: first frame {Ratio(r => r.Seen):F2} x (own count {Ratio(r => r.SelfCounted):F2} x), peak memory {Ratio(r => r.PeakMb):F2} x"));
        }
        if (smaps)
        {
            o.WriteLine("  resident MB by kind of mapping when the resident set was at its largest (medians):");
            o.WriteLine("  " + string.Concat(SmapsKinds.Kinds.Select(n => $"{n,14}")).PadLeft(14 + 14 * SmapsKinds.Kinds.Length));
            for (int k = 0; k < programs.Count; k++)
            {
                var maps = runs.Where(r => r.Program == k && r.Run.PeakMaps != null).Select(r => r.Run.PeakMaps!).ToList();
                if (maps.Count == 0) continue;
                o.WriteLine($"  {Label(k),-14}" + string.Concat(SmapsKinds.Kinds.Select(n => $"{Stats.Median(maps.Select(m => m[n] / 1024.0)),14:F1}")));
            }
        }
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
