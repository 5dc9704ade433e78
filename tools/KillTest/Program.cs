using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kivrane.Engine;

// Runs the game headless under the built-in player with a trace, kills it (SIGKILL) at a random
// moment, starts it again on the same data folder, and checks the store against the trace: the
// last value the trace saw written for each key must be in the store, or a later one that the
// trace had not yet written out (a value is stored before it is traced, so the trace can only
// lag behind the store).
// The runs of one data folder are killed later and later, so each beats the stored best of the
// one before and writes while it runs.
int kills = 40;
int chain = 5;
double maxDelay = 4.0;
int seed = Environment.TickCount & 0x7fffffff;
bool keep = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills" when i + 1 < args.Length: kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--chain" when i + 1 < args.Length: chain = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--max-delay" when i + 1 < args.Length: maxDelay = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--keep": keep = true; break;
        default:
            Console.Error.WriteLine("usage: KillTest [--kills N] [--chain N] [--max-delay SECONDS] [--seed N] [--keep]");
            return 2;
    }
}

var game = Path.Combine(AppContext.BaseDirectory, "Kivrane.dll");
if (!File.Exists(game))
{
    Console.Error.WriteLine($"KillTest: the game is missing at {game}; build this tool with its project reference.");
    return 2;
}
var work = Directory.CreateTempSubdirectory("kivrane-killtest-").FullName;
var random = new Random(seed);
Console.WriteLine($"Kill test: {kills} kills, {chain} a data folder, at 0.2 to {maxDelay} s after the start; seed {seed}; in {work}");

int keysChecked = 0, kept = 0, ahead = 0, lost = 0, writesTraced = 0, killsWithWrites = 0, restartFailures = 0, cutLines = 0;
for (int k = 0; k < kills; k += chain)
{
    var data = Path.Combine(work, $"data-{k / chain + 1}");
    // What the store held before each run: what the last check read (nothing, for a new folder).
    var before = new Dictionary<string, object>(StringComparer.Ordinal);
    var keys = new Dictionary<string, bool>(StringComparer.Ordinal);
    var delays = Enumerable.Range(0, Math.Min(chain, kills - k)).Select(_ => 0.2 + random.NextDouble() * (maxDelay - 0.2)).Order().ToList();
    foreach (var delay in delays)
    {
        int n = k + delays.IndexOf(delay) + 1;
        var trace = Path.Combine(work, $"trace-{n}.jsonl");
        using (var run = Start(game, ["--headless", "--autoplay", "--seed", "1", "--trace", trace, "--data-dir", data]))
        {
            if (run.WaitForExit(TimeSpan.FromSeconds(delay)))
            {
                Console.WriteLine($"  kill {n,2}: the game ended by itself with code {run.ExitCode} before the kill");
                continue;
            }
            run.Kill();
            run.WaitForExit();
        }

        var (written, cut) = ReadTrace(trace);
        if (cut) cutLines++;
        writesTraced += written.Sum(w => w.Value.Count);
        if (written.Count > 0) killsWithWrites++;

        int lostHere = 0;
        // What the next start reads, read before it starts: the game writes some values as it
        // starts, and those must not hide a loss.
        foreach (var (key, values) in written) keys[key] = values[^1] is int;
        var after = ReadStore(data, keys);
        foreach (var (key, values) in written)
        {
            keysChecked++;
            var last = values[^1];
            after.TryGetValue(key, out var stored);
            if (Equals(stored, last)) kept++;
            // Nothing, the value from before the run, or one the trace saw replaced: the store
            // went back in time.
            else if (stored == null || Equals(stored, before.GetValueOrDefault(key)) || values.Take(values.Count - 1).Contains(stored))
            {
                lost++;
                lostHere++;
                Console.WriteLine($"  kill {n,2}: '{key}' traced {last}, stored {stored ?? "nothing"}");
            }
            else ahead++;
        }

        // The restart: the game opens the store the kill left, as a player's next start would,
        // and it must start, with the folder's lock gone with the killed game.
        using (var restart = Start(game, ["--headless", "--frames", "1", "--data-dir", data]))
        {
            restart.WaitForExit();
            if (restart.ExitCode != 0)
            {
                restartFailures++;
                Console.WriteLine($"  kill {n,2}: the restart failed with code {restart.ExitCode}");
            }
        }

        before = ReadStore(data, keys);
        Console.WriteLine($"  kill {n,2} at {delay:F2} s: {written.Sum(w => w.Value.Count),4} writes traced, {written.Count} keys, {lostHere} lost");
    }
}

Console.WriteLine($"Keys checked after a kill: {keysChecked}; kept as last traced {kept}; ahead of the trace {ahead}; lost {lost}");
Console.WriteLine($"Writes traced: {writesTraced} in {killsWithWrites} of {kills} runs; traces cut inside an event: {cutLines}; failed restarts: {restartFailures}");
if (!keep) Directory.Delete(work, recursive: true);
return lost == 0 && restartFailures == 0 ? 0 : 1;

// What a start of the game would read of the given keys (true: an int), without changing the store.
static Dictionary<string, object> ReadStore(string data, Dictionary<string, bool> keys)
{
    var values = new Dictionary<string, object>(StringComparer.Ordinal);
    var path = Path.Combine(data, "preferences.db");
    if (!File.Exists(path)) return values;
    using var store = new SqlitePreferenceStore(path, new Log(null, false, Kivrane.Engine.Trace.None, () => 0), new PreferenceStoreOptions { ReadOnly = true });
    foreach (var (key, isInt) in keys)
    {
        if (store.HasKey(key)) values[key] = isInt ? store.GetInt(key, 0) : store.GetString(key, "");
    }
    return values;
}

static Process Start(string game, string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(game);
    foreach (var a in args) psi.ArgumentList.Add(a);
    psi.Environment["KIVRANE_offline"] = "true";
    var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEndAsync();
    p.StandardError.ReadToEndAsync();
    return p;
}

// Every value each key was given, in order, from the events of the trace. The trace reaches the
// OS an event at a time, but the newline after an event only with the next one, so the last event
// of a killed game's trace is whole and unterminated; a last fragment that does not parse was cut.
static (Dictionary<string, List<object>> Written, bool Cut) ReadTrace(string path)
{
    var written = new Dictionary<string, List<object>>(StringComparer.Ordinal);
    if (!File.Exists(path)) return (written, false);
    var lines = File.ReadAllText(path).Split('\n');
    bool cut = false;
    for (int i = 0; i < lines.Length; i++)
    {
        if (lines[i].Length == 0) continue;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(lines[i]);
        }
        catch (JsonException) when (i == lines.Length - 1)
        {
            cut = true;
            break;
        }
        using (doc)
        {
            var e = doc.RootElement;
            if (e.GetProperty("event").GetString() != "prefs") continue;
            var key = e.GetProperty("key").GetString()!;
            var v = e.GetProperty("value");
            object value = v.ValueKind == JsonValueKind.Number ? v.GetInt32() : v.GetString()!;
            if (!written.TryGetValue(key, out var list)) written[key] = list = [];
            list.Add(value);
        }
    }
    return (written, cut);
}
