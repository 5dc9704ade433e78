using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kivrane.Bench;

/// <summary>
/// One start of the real game binary (this build's, or a packaged one) in a window with a fresh data folder of its
/// own: when each console line the caller looks for first reached this program (milliseconds from
/// starting the process), and the process's peak memory (VmHWM), sampled until it ends.
/// </summary>
internal sealed class WindowedStart
{
    public required Dictionary<string, double> Seen { get; init; }
    public required double Exit { get; init; }
    public required long PeakKb { get; init; }
    /// <summary>Everything the program said on its console, in order.</summary>
    public required IReadOnlyList<string> Lines { get; init; }
    /// <summary>With smaps asked for: the resident kilobytes of each kind of mapping when the resident set was at its largest.</summary>
    public IReadOnlyDictionary<string, long>? PeakMaps { get; init; }

    public double At(string marker) => Seen.TryGetValue(marker, out var ms) ? ms : double.NaN;

    /// <summary>Null when the display refused the window (the caller may try again) or the game failed.</summary>
    public static WindowedStart? Run(IEnumerable<string> args, IReadOnlyDictionary<string, string> env, IReadOnlyList<string> markers,
        string required, int index, out bool displayRefused, string? stopOn = null, string? program = null, bool dataDir = true, bool smaps = false)
    {
        displayRefused = false;
        var dir = Path.Combine(Path.GetTempPath(), $"kivrane-bench-{Environment.ProcessId}-{index}");
        TryDelete(dir);
        // A .dll goes through the dotnet host (a build), anything else is started as it is (a packaged build's own launcher).
        program ??= Path.Combine(AppContext.BaseDirectory, "Kivrane.dll");
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) psi.ArgumentList.Add(program);
        if (dataDir)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dir);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;

        var seen = new ConcurrentDictionary<string, double>(StringComparer.Ordinal);
        var said = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p == null) return null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            said.Enqueue(e.Data);
            double now = clock.Elapsed.TotalMilliseconds;
            foreach (var m in markers)
                if (e.Data.Contains(m, StringComparison.Ordinal)) seen.TryAdd(m, now);
        };
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        long peak = 0, peakRss = 0;
        Dictionary<string, long>? peakMaps = null;
        var status = $"/proc/{p.Id}/status";
        bool stopped = false;
        while (!p.HasExited)
        {
            // What the caller measures is over: a little more time for the memory it settles at, then the end.
            if (stopOn != null && seen.TryGetValue(stopOn, out var at) && clock.Elapsed.TotalMilliseconds > at + 500 && !stopped)
            {
                stopped = true;
                p.Kill();
            }
            try
            {
                long rss = 0;
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, Kb(line));
                    else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                }
                if (smaps && rss > peakRss)
                {
                    peakRss = rss;
                    peakMaps = SmapsKinds.Read(p.Id) ?? peakMaps;
                }
            }
            catch (IOException) { } // it ended while being read
            Thread.Sleep(10);
        }
        p.WaitForExit();
        double exit = clock.Elapsed.TotalMilliseconds;
        TryDelete(dir);
        // Xvfb now and then refuses a window's connection: the process then says so, or dies at once (139).
        if (p.ExitCode == 139 || (p.ExitCode != 0 && (said.Any(l => l.Contains("Failed to open display", StringComparison.Ordinal))
            || err.Result.Contains("Failed to open display", StringComparison.Ordinal)
            || err.Result.Contains("cannot reach the display", StringComparison.Ordinal))))
        {
            displayRefused = true;
            return null;
        }
        if ((p.ExitCode != 0 && !stopped) || !seen.ContainsKey(required))
        {
            Console.Error.WriteLine($"Start {index} of the game failed (exit code {p.ExitCode}, '{required}' {(seen.ContainsKey(required) ? "seen" : "never said")}):");
            foreach (var line in said) Console.Error.WriteLine("  " + line);
            Console.Error.WriteLine(err.Result);
            return null;
        }
        return new WindowedStart { Seen = new(seen, StringComparer.Ordinal), Exit = exit, PeakKb = peak, Lines = [.. said], PeakMaps = peakMaps };
    }

    private static long Kb(string statusLine) =>
        long.Parse(statusLine[(statusLine.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>As <see cref="Run"/>, with Xvfb's occasional refusal of a window's connection tried again.</summary>
    public static WindowedStart? RunRetrying(IEnumerable<string> args, IReadOnlyDictionary<string, string> env, IReadOnlyList<string> markers,
        string required, int index, string? stopOn = null, string? program = null, bool dataDir = true, bool smaps = false)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var r = Run(args, env, markers, required, index, out bool displayRefused, stopOn, program, dataDir, smaps);
            if (r != null || !displayRefused) return r;
        }
        return null;
    }

    /// <summary>Why a windowed bench cannot run here, or null.</summary>
    public static string? Unavailable(string mode)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return $"{mode} needs a display: run it under xvfb-run.";
        if (!File.Exists("/proc/self/status")) return $"{mode} reads the peak memory from /proc: it runs on Linux.";
        return null;
    }

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
