using Kivrane.Bench;
using System.Diagnostics;
using Kivrane;
using Kivrane.Engine;

// Measures the game-play scene: ten minutes of play under the built-in player on the headless
// host (frame cost, allocation, collections), and, with --draw, the cost of a drawn frame in the
// window against a bare clear-and-present frame of the same size; with --content, the start-up
// check of the game's content, cold and warm.
int minutes = 10;
bool draw = false, content = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--minutes" && i + 1 < args.Length) minutes = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--draw") draw = true;
    else if (args[i] == "--content") content = true;
}

if (draw) return DrawBench.Run();
if (content) return ContentBench.Run(warmRuns: 20);

var dir = Path.Combine(Path.GetTempPath(), "kivrane-bench-" + Environment.ProcessId);
var options = new HostOptions { Headless = true, Autoplay = true, Seed = 1 };
Directory.CreateDirectory(dir);
// The real store on disk: stored values written during the run are part of its cost.
var prefsLog = new Log(null, false, Kivrane.Engine.Trace.None, () => 0);
var game = HostRunner.CreateHeadless(new KivraneSetup(), options, dir, new SqlitePreferenceStore(Path.Combine(dir, "preferences.db"), prefsLog), new OfflineHttpTransport(), keepTraceInMemory: false);
int frames = minutes * 60 * Game.FramesPerSecond;

// Warm up the code paths (JIT, first loads) over a whole cycle of both levels before measuring.
for (int i = 0; i < 24000; i++) game.RunFrame();

var times = new double[frames];
var alloc = new long[frames];
var renewal = new bool[frames];
// A frame in which something happens: an object made or removed (pieces, coins, flights), a
// move, the clock's second. Steady frames are the others.
var eventful = new bool[frames];
var bot0 = game.FindIncludingInactive("AutoPlayer")?.GetComponent<AutoPlayer>();
int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
var sw = new Stopwatch();
double tickUs = 1_000_000.0 / Stopwatch.Frequency;
var total = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
{
    var gp = GamePlayHandler.Controller();
    var a = gp?.mNextScene[0];
    var b = gp?.mNextScene[1];
    int objects = game.Objects.Count, second = gp?.mSecond ?? 0, moves = (bot0?.Taps ?? 0) + (bot0?.Swipes ?? 0);
    int coins = gp?.mCurrentCoins ?? 0;
    long before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    game.RunFrame();
    sw.Stop();
    alloc[i] = GC.GetAllocatedBytesForCurrentThread() - before;
    times[i] = sw.ElapsedTicks * tickUs;
    renewal[i] = gp != null && (gp.mNextScene[0] != a || gp.mNextScene[1] != b);
    eventful[i] = renewal[i] || game.Objects.Count != objects || (gp?.mSecond ?? 0) != second
        || (bot0?.Taps ?? 0) + (bot0?.Swipes ?? 0) != moves || (gp?.mCurrentCoins ?? 0) != coins;
}
total.Stop();

var auto = game.FindIncludingInactive("AutoPlayer")?.GetComponent<AutoPlayer>();
var sorted = (double[])times.Clone();
Array.Sort(sorted);
double Pct(double[] s, double p) => s[Math.Min(s.Length - 1, (int)(p * s.Length))];
var renewTimes = times.Where((_, i) => renewal[i]).OrderBy(t => t).ToArray();
var steadyAlloc = alloc.Where((_, i) => !eventful[i]).OrderBy(x => x).ToArray();
var eventAlloc = alloc.Where((_, i) => eventful[i] && !renewal[i]).OrderBy(x => x).ToArray();
var renewAlloc = alloc.Where((_, i) => renewal[i]).OrderBy(x => x).ToArray();
long zeroFrames = steadyAlloc.LongCount(x => x == 0);

Console.WriteLine($"Game-play scene, {minutes} min of play ({frames} frames) under the built-in player, headless, after a warm-up cycle");
Console.WriteLine($"  wall time for the run        {total.Elapsed.TotalSeconds:F2} s");
Console.WriteLine($"  frame cost                   median {Pct(sorted, 0.5):F1} us, p99 {Pct(sorted, 0.99):F1} us, max {sorted[^1]:F1} us");
Console.WriteLine($"  frames over 1 ms / 16 ms     {times.Count(t => t > 1000)} / {times.Count(t => t > 16667)}");
if (renewTimes.Length > 0)
    Console.WriteLine($"  renewal frames ({renewTimes.Length,4})        median {Pct(renewTimes, 0.5):F1} us, max {renewTimes[^1]:F1} us");
Console.WriteLine($"  steady frames (nothing made, removed, moved or counted): {steadyAlloc.Length} of {frames}");
Console.WriteLine($"  bytes per event frame        median {Pct(eventAlloc.Select(x => (double)x).ToArray(), 0.5):F0}, max {(eventAlloc.Length > 0 ? eventAlloc[^1] : 0)}");
Console.WriteLine($"  bytes per steady frame       median {Pct(steadyAlloc.Select(x => (double)x).ToArray(), 0.5):F0}, p99 {Pct(steadyAlloc.Select(x => (double)x).ToArray(), 0.99):F0}, max {steadyAlloc[^1]}; {100.0 * zeroFrames / steadyAlloc.Length:F1} % of them allocate nothing");
if (renewAlloc.Length > 0)
    Console.WriteLine($"  bytes per renewal frame      median {Pct(renewAlloc.Select(x => (double)x).ToArray(), 0.5):F0}, max {renewAlloc[^1]}");
Console.WriteLine($"  garbage collections          gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}");
Console.WriteLine($"  fatal contacts               {auto?.Deaths.Count ?? -1}");
game.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }
return 0;
