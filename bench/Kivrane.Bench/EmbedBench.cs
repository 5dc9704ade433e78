using System.Diagnostics;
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

    private sealed record GameStart(bool BuiltIn, double FirstFrame, double Listening, double WorldBest, double Exit, long PeakKb);

    public static int Run(TextWriter o, int runsEach)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            o.WriteLine("--embed needs a display: run it under xvfb-run.");
            return 3;
        }
        if (!File.Exists("/proc/self/status"))
        {
            o.WriteLine("--embed reads the peak memory from /proc: it runs on Linux.");
            return 3;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "Kivrane.dll");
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
                GameStart? r = null;
                // Xvfb now and then refuses a window's connection that its display check was granted a
                // moment before (with the network off too); such a start is tried again.
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    r = Start(game, builtIn: i % 2 == 0, server.Address.ToString().TrimEnd('/'), i, out bool displayRefused);
                    if (r != null || !displayRefused) break;
                }
                if (r == null) return 1;
                // The first of each kind warms the disk cache and is left out.
                if (i >= 2) runs.Add(r);
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TryDelete(outside);
        }

        o.WriteLine($"Start of the game in a window, {runsEach} starts of each kind, alternating, {Frames} frames each (medians; min-max)");
        o.WriteLine("  hosts                      first frame     server listening   world best read   process end     peak memory");
        foreach (bool builtIn in new[] { true, false })
        {
            var mine = runs.Where(r => r.BuiltIn == builtIn).ToList();
            string Col(Func<GameStart, double> f, string unit) =>
                $"{Stats.Median(mine.Select(f)),6:F0} {unit} ({mine.Min(f):F0}-{mine.Max(f):F0})";
            o.WriteLine($"  {(builtIn ? "unset: built-in server" : "set: outside server"),-24} {Col(r => r.FirstFrame, "ms"),-18} "
                + $"{(builtIn ? Col(r => r.Listening, "ms") : "-"),-18} {Col(r => r.WorldBest, "ms"),-18} {Col(r => r.Exit, "ms"),-16} "
                + $"{Col(r => r.PeakKb / 1024.0, "MB")}");
        }
        double Diff(Func<GameStart, double> f) =>
            Stats.Median(runs.Where(r => r.BuiltIn).Select(f)) - Stats.Median(runs.Where(r => !r.BuiltIn).Select(f));
        o.WriteLine($"  the built-in server adds {Diff(r => r.FirstFrame):+0;-0} ms to the first frame and {Diff(r => r.PeakKb / 1024.0):+0.0;-0.0} MB of peak memory");
        return 0;
    }

    private static GameStart? Start(string game, bool builtIn, string outside, int index, out bool displayRefused)
    {
        displayRefused = false;
        var dir = Path.Combine(Path.GetTempPath(), $"kivrane-embedbench-{Environment.ProcessId}-{index}");
        TryDelete(dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in new[] { "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir }) psi.ArgumentList.Add(a);
        if (!builtIn)
        {
            foreach (var key in new[] { "score_server", "ads_server", "content_server" })
            {
                psi.ArgumentList.Add("--set");
                psi.ArgumentList.Add($"{key}={outside}");
            }
        }
        psi.Environment["KIVRANE_offline"] = "false";

        double firstFrame = double.NaN, listening = double.NaN, worldBest = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p == null) return null;
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            said.Enqueue(e.Data);
            double now = clock.Elapsed.TotalMilliseconds;
            if (e.Data.Contains("First frame shown", StringComparison.Ordinal)) firstFrame = now;
            else if (e.Data.Contains("listens on", StringComparison.Ordinal)) listening = now;
            else if (e.Data.Contains("World top score", StringComparison.Ordinal) && double.IsNaN(worldBest)) worldBest = now;
        };
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        long peak = 0;
        var status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    peak = Math.Max(peak, long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
                    break;
                }
            }
            catch (IOException) { } // it ended while being read
            Thread.Sleep(10);
        }
        p.WaitForExit();
        double exit = clock.Elapsed.TotalMilliseconds;
        TryDelete(dir);
        if (p.ExitCode != 0 && said.Any(l => l.Contains("Failed to open display", StringComparison.Ordinal)))
        {
            displayRefused = true;
            return null;
        }
        if (p.ExitCode != 0 || double.IsNaN(firstFrame))
        {
            Console.Error.WriteLine($"Start {index} of the game failed (exit code {p.ExitCode}):");
            foreach (var line in said) Console.Error.WriteLine("  " + line);
            Console.Error.WriteLine(err.Result);
            return null;
        }
        return new GameStart(builtIn, firstFrame, listening, worldBest, exit, peak);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
