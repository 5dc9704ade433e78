using System.Diagnostics;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game binary as other tools run it: options, scripted input, trace and exit codes.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Process Start(IEnumerable<string> args, bool keepDisplay = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kivrane.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KIVRANE_offline"] = "true";
        if (!keepDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(psi)!;
    }

    private static (int Code, string Out, string Err) Run(IEnumerable<string> args, bool keepDisplay = false)
    {
        using var p = Start(args, keepDisplay);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string DataArgs => _dir;

    [Fact]
    public void AScriptedHeadlessRunStopsAfterItsFramesAndTracesWhatHappened()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, "# start, then a jump\n30 tap\n60 tap   # a plain jump\n");
        var trace = Path.Combine(_dir, "trace.jsonl");
        var (code, _, err) = Run(["--headless", "--frames", "300", "--data-dir", DataArgs, "--trace", trace, "--input", script, "--seed", "3"]);
        Assert.True(code == 0, err);

        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e =>
        {
            Assert.True(e.TryGetProperty("frame", out _));
            Assert.True(e.TryGetProperty("event", out _));
        });
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "Game_Play_Scene");
        var moves = events.Where(e => e.GetProperty("event").GetString() == "anim" && e.GetProperty("name").GetString() == "Player" && e.GetProperty("value").GetBoolean())
            .Select(e => (Frame: e.GetProperty("frame").GetInt64(), Param: e.GetProperty("param").GetString())).ToList();
        // The first tap ends on frame 31 and starts the run; the second, ending on 61, jumps.
        Assert.Contains((31L, "Run"), moves);
        Assert.Contains((61L, "Flying"), moves);
        Assert.True(events.Max(e => e.GetProperty("frame").GetInt64()) <= 299);
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.db")));
        Assert.True(Directory.EnumerateFiles(Path.Combine(_dir, "logs")).Any());
    }

    [Theory]
    [InlineData("--frames", "lots", "--frames needs a whole number")]
    [InlineData("--bogus", "", "unknown option '--bogus'")]
    [InlineData("--set", "novalue", "--set needs KEY=VALUE")]
    public void ABadOptionIsRefusedWithItsReason(string option, string value, string message)
    {
        var args = new List<string> { "--headless", option };
        if (value.Length > 0) args.Add(value);
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void ABadInputScriptNamesItsLineAndNothingRuns()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "10 tap\n\n20 swipe sideways\n");
        var (code, _, err) = Run(["--headless", "--frames", "10", "--data-dir", DataArgs, "--input", script]);
        Assert.NotEqual(0, code);
        Assert.Contains("bad.txt:3", err);
        Assert.Contains("sideways", err);
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.db")));
    }

    [Fact]
    public void AnUnknownFirstSceneIsLoggedAndTheGameKeepsRunning()
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        var (code, _, err) = Run(["--headless", "--frames", "20", "--data-dir", DataArgs, "--scene", "No_Such_Scene", "--trace", trace]);
        Assert.True(code == 0, err);
        Assert.Contains(File.ReadAllLines(trace), l => l.Contains("\"event\":\"log\"", StringComparison.Ordinal) && l.Contains("No_Such_Scene", StringComparison.Ordinal) && l.Contains("not found", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameExitsWithAMessageInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, err) = Run(["--frames", "5", "--data-dir", DataArgs]);
        Assert.NotEqual(0, code);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndStopsBeforeTouchingAnything()
    {
        // The first game runs until it is killed; the folder of logs appears once it holds the folder.
        using var first = Start(["--headless", "--data-dir", DataArgs]);
        first.StandardOutput.ReadToEndAsync();
        first.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Directory.Exists(Path.Combine(_dir, "logs")) || first.HasExited, TimeSpan.FromSeconds(60)), "the first game did not start");
            Assert.False(first.HasExited, "the first game stopped by itself");

            var trace = Path.Combine(_dir, "second-trace.jsonl");
            var (code, _, err) = Run(["--headless", "--frames", "30", "--data-dir", DataArgs, "--trace", trace]);

            Assert.Equal(HostRunner.ExitAlreadyRunning, code);
            Assert.Contains("already running", err, StringComparison.Ordinal);
            Assert.Contains(_dir, err, StringComparison.Ordinal);
            Assert.False(File.Exists(trace), "the second game opened its trace");
            Assert.False(first.HasExited, "the second game stopped the first");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // A killed game holds nothing any more: the next one starts on the same folder.
        var (after, _, afterErr) = Run(["--headless", "--frames", "30", "--data-dir", DataArgs]);
        Assert.True(after == 0, afterErr);
    }
}
