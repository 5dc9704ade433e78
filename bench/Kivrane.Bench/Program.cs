using System.Globalization;
using System.Runtime;
using Kivrane.Bench;
using Kivrane.Engine;

// Measures the game-play scene under the built-in player on the headless host: after a warm-up
// that waits for the JIT to settle, ordinary play (no record, no store write) and record play
// (every coin a new best, written to the store) with each frame sorted by what happened in it,
// then one long continuous run whose first and last ten minutes are compared. With --draw (under
// a display), the cost of a drawn frame against a bare one, with 4x MSAA and without; with --log,
// a log line; with --content, the start-up check of the game's content; with --bridge, a call to a
// desktop stand-in; with --embed (under a display), what the built-in server costs the game's start;
// with --menu-start (under a display), how long a start takes to reach a menu that takes input;
// with --startup (under a display), the start to the first frame and the peak memory against a bare window.
const string Usage = """
    Kivrane.Bench [--minutes N] [--record-minutes N] [--long-minutes N] [--warmup-bound FRAMES]
    Kivrane.Bench --draw
    Kivrane.Bench --log
    Kivrane.Bench --content
    Kivrane.Bench --bridge
    Kivrane.Bench --embed [--runs N]
    Kivrane.Bench --menu-start [--runs N]
    Kivrane.Bench --startup [--runs N] [--frames N] [--game DIR]... [--bare DIR] [--bare-picture] [--smaps]
      --minutes N          minutes of ordinary play to measure (default 10)
      --record-minutes N   minutes of record play (default 30: the store's journal reaches its
                           checkpoint size after about a thousand writes, some 14 minutes in)
      --long-minutes N     length of the long continuous run (default 60; 0 leaves it out)
      --warmup-bound N     most frames to wait for the JIT to settle (default 900000)
      --draw               drawn frames in the window, with and without MSAA
      --menu               the same for the main menu (its snow falling, no dialog up)
      --log                the cost of one line of the debug log
      --content            the start-up check of the game's content, cold and warm
      --bridge             the cost of a call through the bridge to a desktop stand-in
      --embed              the game's start in a window with its built-in server and without
      --menu-start         start-up to an interactive menu in a window, adverts on and off
      --startup            start to the first frame and peak memory, the game against a bare window
      --runs N             starts of each kind for --embed, --menu-start and --startup (default 7)
      --frames N           frames each start of --startup runs, its memory sampled over them all (default 180)
      --game DIR           for --startup: a packaged game (its launcher DIR/Kivrane) instead of this build;
                           given more than once, the builds take turns with the bare window in one run
      --bare DIR           for --startup: a packaged bare window (DIR/Kivrane.BareWindow) instead of this build
      --bare-picture       for --startup: the bare window drawing a picture every frame takes its turn as well
      --smaps              for --startup: also what the resident memory is made of at its peak (/proc/PID/smaps)
    """;

int minutes = 10, recordMinutes = 30, longMinutes = 60, warmupBound = 900_000, runs = 7, startupFrames = 180;
bool smaps = false, barePicture = false, draw = false, menu = false, logLines = false, content = false, bridge = false, embed = false, menuStart = false, startup = false;
string? drawOne = null, bareDir = null;
var gameDirs = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    bool hasValue = i + 1 < args.Length;
    bool ok = args[i] switch
    {
        "--minutes" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
        "--record-minutes" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out recordMinutes) && recordMinutes > 0,
        "--long-minutes" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out longMinutes) && longMinutes >= 0,
        "--warmup-bound" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out warmupBound) && warmupBound > 0,
        "--draw" => draw = true,
        "--menu" => menu = true,
        "--draw-menu" => hasValue && (drawOne = args[++i]) is "msaa" or "plain" && (menu = true),
        "--log" => logLines = true,
        "--content" => content = true,
        "--bridge" => bridge = true,
        "--embed" => embed = true,
        "--menu-start" => menuStart = true,
        "--startup" => startup = true,
        "--frames" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out startupFrames) && startupFrames > 0 && startupFrames <= 36_000,
        "--game" => hasValue && AddTo(gameDirs, args[++i]),
        "--smaps" => smaps = true,
        "--bare-picture" => barePicture = true,
        "--bare" => hasValue && (bareDir = args[++i]).Length > 0,
        "--runs" => hasValue && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0 && runs <= 100,
        "--draw-one" => hasValue && (drawOne = args[++i]) is "msaa" or "plain",
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"Kivrane.Bench: cannot use '{args[i]}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

// The game logs to the console as it would in a terminal; its lines would bury the figures, so
// they are dropped here (they still go to the log file of each run, and warnings to stderr).
var report = Console.Out;
Console.SetOut(TextWriter.Null);
try
{
    if (drawOne != null) return DrawBench.RunOne(report, drawOne == "msaa", menu);
    if (draw || menu) return DrawBench.Run(report, menu);
    if (logLines) return LogBench.Run(report);
    if (content) return ContentBench.Run(report, warmRuns: 20);
    if (bridge) return BridgeBench.Run(report);
    if (embed) return EmbedBench.Run(report, runs);
    if (menuStart) return MenuStartBench.Run(report, runs);
    if (startup) return StartupBench.Run(report, runs, startupFrames, gameDirs, bareDir, smaps, barePicture);

    var warmup = JitWarmup.Run(warmupBound);
    report.WriteLine($"Warm-up on a game of its own (record play): {warmup.Describe()}");
    report.WriteLine();

    foreach (var kind in new[] { PlayKind.Ordinary, PlayKind.Record })
    {
        int played = kind == PlayKind.Ordinary ? minutes : recordMinutes;
        int frames = played * 60 * Game.FramesPerSecond;
        var recorder = new FrameRecorder(frames);
        long writes, compiled;
        int deaths, gen0, gen1, gen2;
        (TimeSpan, bool) idle;
        using (var bench = new BenchGame(kind, kind.ToString().ToLowerInvariant()))
        {
            idle = JitIdle.Wait();
            long methods0 = JitInfo.GetCompiledMethodCount();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            for (int i = 0; i < frames; i++) recorder.RunFrame(bench);
            compiled = JitInfo.GetCompiledMethodCount() - methods0;
            (gen0, gen1, gen2) = (GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
            writes = bench.Store.Writes;
            deaths = bench.Bot?.Deaths.Count ?? -1;
        }
        report.WriteLine(kind == PlayKind.Ordinary
            ? $"Ordinary play (the store holds a best no run reaches), {played} min ({frames} frames) from a fresh game"
            : $"Record play (an empty store: every coin past the first is a new best), {played} min ({frames} frames) from a fresh game");
        PlayReport.Print(report, recorder, 0, frames);
        report.WriteLine($"  store writes {writes}; garbage collections gen0 {gen0}, gen1 {gen1}, gen2 {gen2}; fatal contacts {deaths}");
        report.WriteLine($"  before the run {JitIdle.Describe(idle)}; during it {compiled} methods were compiled");
        report.WriteLine();
    }

    if (longMinutes > 0) LongPlay.Run(report, longMinutes);
    return 0;
}
finally
{
    Console.SetOut(report);
}

static bool AddTo(List<string> list, string value)
{
    list.Add(value);
    return value.Length > 0;
}
