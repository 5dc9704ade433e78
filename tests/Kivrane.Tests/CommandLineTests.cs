using System.Text.Json;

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

    private static (int Code, string Out, string Err) Run(IEnumerable<string> args, bool keepDisplay = false) =>
        GameProcess.Run(args, keepDisplay: keepDisplay);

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
}
