using System.Diagnostics;
using System.Globalization;
using Kivrane;
using Kivrane.Engine;

// Proves the world can be passed: from a fresh data folder, the built-in player runs two full
// cycles of eight laps for several first-tap frames and every reaction delay from 0 to 10
// frames, and must never meet a fatal contact. Exit code 1 names every run that failed.
int[] starts = [30, 41, 47, 53, 66];
int maxDelay = 10;
foreach (var a in args)
{
    if (a.StartsWith("--starts=", StringComparison.Ordinal))
        starts = [.. a["--starts=".Length..].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    else if (a.StartsWith("--max-delay=", StringComparison.Ordinal))
        maxDelay = int.Parse(a["--max-delay=".Length..], CultureInfo.InvariantCulture);
}

// A cycle is 76 renewals of 318 frames of running (74 in the first, which starts with two
// pieces loaded); the second cycle ends at the 151st renewal. The first tap adds a little.
const int Frames = 151 * 318 + 1200;
int failed = 0;
var clock = Stopwatch.StartNew();
foreach (int start in starts)
{
    for (int delay = 0; delay <= maxDelay; delay++)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kivrane-fair-{Environment.ProcessId}-{start}-{delay}");
        var options = new HostOptions { Headless = true, Autoplay = true, AutoplayDelay = delay, Seed = start * 100 + delay, Scene = KivraneSetup.GamePlayScene };
        options.Set["autoplay_start"] = start.ToString(CultureInfo.InvariantCulture);
        var game = HostRunner.CreateHeadless(new KivraneSetup(), options, dir, new MemoryPreferenceStore(), new OfflineHttpTransport());
        int cycles = 0;
        var gp = GamePlayHandler.Controller();
        int lastLap = 1;
        for (int f = 0; f < Frames; f++)
        {
            game.RunFrame();
            gp ??= GamePlayHandler.Controller();
            if (gp != null)
            {
                if (lastLap == 8 && gp.mLapCounter == 1) cycles++;
                lastLap = gp.mLapCounter;
            }
        }
        var bot = game.FindIncludingInactive("AutoPlayer")?.GetComponent<AutoPlayer>();
        var deaths = bot?.Deaths ?? ["no built-in player"];
        bool ok = deaths.Count == 0 && cycles >= 2;
        if (!ok) failed++;
        Console.WriteLine($"first tap at frame {start,3}, reacting {delay,2} frames late: {(ok ? "passed" : "FAILED")} ({cycles} cycles{(deaths.Count > 0 ? "; " + string.Join("; ", deaths) : "")})");
        game.Dispose();
        KivraneSetup.ResetStatics();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
Console.WriteLine($"{starts.Length * (maxDelay + 1) - failed} of {starts.Length * (maxDelay + 1)} runs passed in {clock.Elapsed.TotalSeconds:F0} s");
return failed == 0 ? 0 : 1;
