using System.Diagnostics;
using System.Globalization;
using Kivrane.Engine;

// What the preference store costs the frame when it is written every frame: far more often than
// a record run (one write a coin), so that every background sync meets writes around it.
// Frames are paced on the wall clock, compressed by --speed (1 is real time), so the store's
// background work runs as often against the writes as it would in play.
int minutes = 10;
double speed = 10;
string? folder = null;
bool noSync = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--minutes" && i + 1 < args.Length) minutes = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--speed" && i + 1 < args.Length) speed = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--dir" && i + 1 < args.Length) folder = args[++i];
    // The control: the same writes with the background sync held back until the store closes.
    else if (args[i] == "--no-sync") noSync = true;
    else
    {
        Console.Error.WriteLine("usage: Kivrane.StoreBench [--minutes N] [--speed X] [--dir FOLDER] [--no-sync]");
        return 2;
    }
}

var dir = Path.Combine(folder ?? Path.GetTempPath(), "kivrane-storebench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
var log = new Log(null, true, Kivrane.Engine.Trace.None, () => 0);
var store = new SqlitePreferenceStore(Path.Combine(dir, "preferences.db"), log,
    noSync ? new PreferenceStoreOptions { SyncDelay = Timeout.InfiniteTimeSpan } : new PreferenceStoreOptions());

// Warm-up: the JIT and the first pages of the file, away from the measurement.
for (int i = 0; i < 200; i++) store.SetInt("warmup", i);

int frames = minutes * 60 * Game.FramesPerSecond;
var times = new double[frames];
long allocated = 0;
int gcBefore = GC.CollectionCount(0);
double tickUs = 1_000_000.0 / Stopwatch.Frequency;
long period = (long)(Stopwatch.Frequency / (Game.FramesPerSecond * speed));
var clock = Stopwatch.StartNew();
long next = clock.ElapsedTicks;
for (int i = 0; i < frames; i++)
{
    while (clock.ElapsedTicks < next)
    {
        long left = next - clock.ElapsedTicks;
        if (left * tickUs > 2000) Thread.Sleep(1);
        else Thread.SpinWait(50);
    }
    next += period;
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    store.SetInt("BestScores", i + 1);
    times[i] = (Stopwatch.GetTimestamp() - t0) * tickUs;
    allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
}
double wall = clock.Elapsed.TotalSeconds;

var sorted = (double[])times.Clone();
Array.Sort(sorted);
double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
var slowest = times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(5).ToArray();
Console.WriteLine($"Preference store, one write a frame for {minutes} min of frames ({frames} writes) at {speed}x{(noSync ? ", background sync held back" : "")}, in {dir}");
Console.WriteLine($"  wall time                {wall:F1} s");
Console.WriteLine($"  write cost               median {Pct(0.5):F1} us, p99 {Pct(0.99):F1} us, p99.9 {Pct(0.999):F1} us, max {sorted[^1]:F1} us");
Console.WriteLine($"  writes over 0.5 / 1 ms   {times.Count(t => t > 500)} / {times.Count(t => t > 1000)}");
Console.WriteLine($"  slowest writes (frame)   {string.Join(", ", slowest.Select(x => $"{x.t:F0} us ({x.i})"))}");
Console.WriteLine($"  bytes per write          {allocated / frames} (gen0 collections during the run: {GC.CollectionCount(0) - gcBefore})");
Console.WriteLine($"  background syncs         {store.BackgroundSyncs}");
Console.WriteLine($"  WAL length before close  {new FileInfo(Path.Combine(dir, "preferences.db-wal")).Length / 1024} KB");
var closing = Stopwatch.StartNew();
store.Dispose();
Console.WriteLine($"  closing the store        {closing.Elapsed.TotalMilliseconds:F1} ms");
var left2 = Directory.GetFiles(dir).Select(Path.GetFileName).ToArray();
Console.WriteLine($"  files left               {string.Join(", ", left2)}");
log.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }
return 0;
