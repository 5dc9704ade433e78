using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Kivrane.Tests;

/// <summary>
/// One start of the real game binary in a window, driven by an input script from start to end:
/// its exit code, its event trace, and each console line with the moment it reached the test
/// (seconds from starting the process), so real waits can be measured from outside the game.
/// </summary>
internal sealed class WindowJourney
{
    public required int Code { get; init; }
    public required List<JsonElement> Trace { get; init; }
    public required List<(double At, string Line)> Said { get; init; }
    public required string Err { get; init; }
    public required double Seconds { get; init; }

    public string Output => string.Join("\n", Said.Select(s => s.Line)) + "\n" + Err;

    /// <summary>Why a window journey cannot run here, or null.</summary>
    public static string? Unavailable() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "needs a display (run the tests under xvfb-run)" : null;

    /// <summary>
    /// Runs the script (with <c>{shots}</c> standing for <paramref name="shots"/>) in a window with
    /// a fresh data folder. Xvfb now and then refuses a window its display check was granted a
    /// moment before; such a start, which never showed a frame, is tried again.
    /// </summary>
    public static WindowJourney Run(string script, string shots, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        WindowJourney? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
            Directory.CreateDirectory(shots);
            last = Once(script.Replace("{shots}", shots, StringComparison.Ordinal), args, env);
            bool refused = last.Code != 0 && !last.Said.Exists(s => s.Line.Contains("First frame shown", StringComparison.Ordinal))
                && (last.Code == 139 || last.Output.Contains("Failed to open display", StringComparison.Ordinal));
            if (!refused) return last;
        }
        return last!;
    }

    private static WindowJourney Once(string script, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        var dir = GameHarness.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            var scriptFile = Path.Combine(dir, "journey.txt");
            var traceFile = Path.Combine(dir, "trace.jsonl");
            File.WriteAllText(scriptFile, script);
            var said = new ConcurrentQueue<(double, string)>();
            var clock = Stopwatch.StartNew();
            using var p = GameProcess.Start(["--data-dir", Path.Combine(dir, "data"), "--trace", traceFile, "--input", scriptFile, .. args], env, keepDisplay: true);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null) said.Enqueue((clock.Elapsed.TotalSeconds, e.Data));
            };
            var err = p.StandardError.ReadToEndAsync();
            p.BeginOutputReadLine();
            if (!p.WaitForExit(GameProcess.Limit))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the journey did not end: " + string.Join("\n", said.Select(s => s.Item2)));
            }
            p.WaitForExit(); // the last console lines
            double seconds = clock.Elapsed.TotalSeconds;
            var trace = File.Exists(traceFile)
                ? File.ReadAllLines(traceFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
                : [];
            return new WindowJourney { Code = p.ExitCode, Trace = trace, Said = [.. said], Err = err.Result, Seconds = seconds };
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>When the first console line holding <paramref name="fragment"/> came, in seconds from the start.</summary>
    public double When(string fragment)
    {
        foreach (var (at, line) in Said)
            if (line.Contains(fragment, StringComparison.Ordinal)) return at;
        throw new Xunit.Sdk.XunitException($"the game never said '{fragment}':\n{Output}");
    }

    /// <summary>
    /// A loopback address where nothing listens: a port the system just handed out and took back.
    /// A connection to it is refused at once, as a server that is down refuses it.
    /// </summary>
    public static string ClosedLoopbackAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>The size a PNG file's header gives.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], head[..4]);
        return ((head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19], (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23]);
    }
}

/// <summary>An event trace read in order: each step is looked for after the one before it.</summary>
internal sealed class TraceWalk(IReadOnlyList<JsonElement> events, Func<string> context)
{
    public long Frame { get; private set; } = -1;

    /// <summary>The first event of kind <paramref name="ev"/> after the last step that matches; it becomes the step.</summary>
    public JsonElement Next(string ev, Func<JsonElement, bool> match, string step)
    {
        foreach (var e in events)
        {
            if (e.FrameOf() < Frame || e.Str("event") != ev || !match(e)) continue;
            Frame = e.FrameOf();
            return e;
        }
        throw new Xunit.Sdk.XunitException($"{step}: no '{ev}' event after frame {Frame}\n{context()}");
    }

    public JsonElement Next(string ev, string key, string value, string step) => Next(ev, e => e.TryGetProperty(key, out var v) && v.ToString() == value, step);

}
