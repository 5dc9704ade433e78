/*
 * Starts the game as a separate process and judges it from outside: by its exit code, the text it
 * prints and the files it leaves behind. Most tests write an input script or damage a copy of the
 * content, call Run, then look for a message in the output and for files in the data folder. That
 * folder belongs to the single test, so the absence of preferences.db or of a trace shows how
 * early a refused start stopped. The windowed tests depend on the display they find, and skip or
 * return where it does not suit them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game binary as other tools run it: options, scripted input, trace and exit codes.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, theory rows included, gets a
    /// folder no other run has written to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist before the game runs, because the tests write their input scripts
    /// into it first.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as a file still in use, leaves the folder
        // behind instead of failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves keepDisplay false unless told otherwise; the tests that expect a start without a
    /// display rely on that default.
    /// </summary>
    private static (int Code, string Out, string Err) Run(IEnumerable<string> args, bool keepDisplay = false) =>
        GameProcess.Run(args, keepDisplay: keepDisplay);

    /// <summary>
    /// Passed as --data-dir, so the preferences, settings and logs of a run land in the test's own
    /// folder.
    /// </summary>
    private string DataArgs => _dir;

    [Fact]
    public void AScriptedHeadlessRunStopsAfterItsFramesAndTracesWhatHappened()
    {
        var script = Path.Combine(_dir, "input.txt");
        // A script line is a frame number and a command; a # starts a comment, on a line of its
        // own or after a command, and this script holds both forms.
        File.WriteAllText(script, "# start, then a jump\n30 tap\n60 tap   # a plain jump\n");
        var trace = Path.Combine(_dir, "trace.jsonl");
        var (code, _, err) = Run(["--headless", "--frames", "300", "--data-dir", DataArgs, "--trace", trace, "--input", script, "--seed", "3", "--scene", "Game_Play_Scene"]);
        Assert.True(code == 0, err);

        // The trace holds one JSON document on each line, so the lines are parsed one by one and
        // not as a single array.
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e =>
        {
            Assert.True(e.TryGetProperty("frame", out _));
            Assert.True(e.TryGetProperty("event", out _));
        });
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "Game_Play_Scene");
        // GetProperty throws when a property is missing, so the event kind is tested first and
        // name and value are read only from anim events. Keeping only true values leaves the
        // moments a move is switched on.
        var moves = events.Where(e => e.GetProperty("event").GetString() == "anim" && e.GetProperty("name").GetString() == "Player" && e.GetProperty("value").GetBoolean())
            .Select(e => (Frame: e.GetProperty("frame").GetInt64(), Param: e.GetProperty("param").GetString())).ToList();
        // The first tap ends on frame 31 and starts the run; the second, ending on 61, jumps.
        Assert.Contains((31L, "Run"), moves);
        Assert.Contains((61L, "Flying"), moves);
        // Frames count from 0, so a run of 300 frames has 299 as its last.
        Assert.True(events.Max(e => e.GetProperty("frame").GetInt64()) <= 299);
        // A run that really starts leaves this file; the tests of refused starts use its absence
        // as their proof that nothing ran.
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.db")));
        Assert.True(Directory.EnumerateFiles(Path.Combine(_dir, "logs")).Any());
    }

    [Theory]
    // Waits follow the scene; a wait that runs out stops the game with its own code, its object named.
    [InlineData("0 wait-for TapToStart 60\n30 tap\n30 wait-for GameCanvas 3000\n0 back\n", 0, "'GameCanvas' shows at frame")]
    [InlineData("10 tap\n20 wait-for NoSuchControl 30\n0 tap\n", HostExitCodes.WaitTimedOut, "'NoSuchControl' did not show within 30 frames")]
    // The headless host draws nothing: a scripted screenshot is left out, said, and nothing is written.
    [InlineData("5 screenshot {dir}/shot one.png\n", 0, "Scripted screenshot {dir}/shot one.png left out")]
    public void AScriptsWaitsAndScreenshotsActOnTheHeadlessHost(string lines, int exitCode, string said)
    {
        var script = Path.Combine(_dir, "journey.txt");
        // Attribute arguments must be constants, so the rows carry {dir} and the test's real
        // folder is put in here, and again in the expected message below.
        File.WriteAllText(script, lines.Replace("{dir}", _dir, StringComparison.Ordinal));
        // The 6000 frames are only a ceiling: they leave room for the longest wait in the rows,
        // 3000 frames, so a wait is ended by its own limit or by the object showing.
        var (code, output, err) = Run(["--headless", "--frames", "6000", "--data-dir", DataArgs, "--input", script, "--seed", "3", "--scene", "Game_Play_Scene"]);
        Assert.True(code == exitCode, $"exit code {code}: {err}");
        // Both streams are joined because the rows do not say which of them carries the message.
        Assert.Contains(said.Replace("{dir}", _dir, StringComparison.Ordinal), output + err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "shot one.png")));
    }

    [SkippableFact]
    public void ScreenshotsAskedForUpToTheLastFrameAreAllWrittenBeforeTheWindowedGameExits()
    {
        // The reason is null when a windowed run is possible; otherwise it becomes the text of the
        // skipped test.
        var why = WindowJourney.Unavailable();
        Skip.If(why != null, why);
        // The first picture's name holds a space, so a script line cut at the wrong blank would
        // write to another path and fail the size check below.
        var shots = Path.Combine(_dir, "shots");
        // The last two on the last frames, with the end's own screenshot after them: written beside
        // the frames, each must still be whole when the process is gone, and none may outlive the log.
        var run = WindowJourney.Run("2 screenshot {shots}/a one.png\n8 screenshot {shots}/b.png\n9 screenshot {shots}/c.png\n", shots,
            ["--frames", "10", "--screenshot", Path.Combine(shots, "last.png"), "--scene", "Game_Play_Scene", "--set", "window_hidden=true"],
            new Dictionary<string, string>());

        // The exit code is checked first, so a failed start reports its output and not just a
        // missing picture.
        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Output}");
        foreach (var name in new[] { "a one", "b", "c", "last" })
            Assert.Equal((1280, 720), WindowJourney.PngSize(Path.Combine(shots, name + ".png")));
        // Three scripted screenshots and the one asked for with --screenshot make four lines; a
        // smaller count means a picture whose line never reached the log.
        Assert.Equal(4, run.Said.Count(s => s.Line.Contains("Screenshot saved to", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--frames", "lots", "--frames needs a whole number")]
    [InlineData("--bogus", "", "unknown option '--bogus'")]
    [InlineData("--set", "novalue", "--set needs KEY=VALUE")]
    public void ABadOptionIsRefusedWithItsReason(string option, string value, string message)
    {
        var args = new List<string> { "--headless", option };
        // An empty value stands for an option given alone; adding it would hand the game an extra
        // empty argument.
        if (value.Length > 0) args.Add(value);
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadInputScriptNamesItsLineAndNothingRuns()
    {
        var script = Path.Combine(_dir, "bad.txt");
        // The bad command is on the third line because the blank one counts too, which is why
        // bad.txt:3 is expected. The first line is valid, so the test also shows that a good start
        // of a script does not get the game running.
        File.WriteAllText(script, "10 tap\n\n20 swipe sideways\n");
        var (code, _, err) = Run(["--headless", "--frames", "10", "--data-dir", DataArgs, "--input", script]);
        Assert.NotEqual(0, code);
        Assert.Contains("bad.txt:3", err, StringComparison.Ordinal);
        Assert.Contains("sideways", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.db")));
    }

    [Fact]
    public void AnUnknownFirstSceneIsRefusedWithTheScenesThereAre()
    {
        var (code, _, err) = Run(["--headless", "--frames", "20", "--data-dir", DataArgs, "--scene", "No_Such_Scene"]);
        // An unknown scene has a code of its own, 2, apart from the 5 that the tests below expect
        // for damaged content.
        Assert.Equal(2, code);
        Assert.Contains("No_Such_Scene", err, StringComparison.Ordinal);
        // Naming a scene that does exist shows that the message lists the choices and does not
        // merely repeat the wrong name.
        Assert.Contains("Game_Play_Scene", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.db")));
    }

    [SkippableTheory]
    [InlineData(true, false)]
    [InlineData(false, false)] // no display here: the content is refused before any window is tried
    [InlineData(false, true)] // the window opens hidden while the check ends, and closes unseen
    public void DamagedContentStopsTheGameBeforeItStartsAndEveryBadFileIsNamed(bool headless, bool display)
    {
        // Only the row with a display needs DISPLAY; the other two run anywhere.
        Skip.If(display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        using var content = new ContentCopy();
        // Three files get three kinds of fault: a missing field, a value of the wrong type and no
        // content at all. The check must go on after the first to name them all. Indexes count
        // from 0, so the second child's name is reported as $.children[1].name.
        content.Edit("level_prefebs/level_1/Scene_5.json", p => p["children"]![1]!.AsObject().Remove("name"));
        content.Edit("prefebs/CoinPrefeb.json", p => p["components"]![0]!["sortingOrder"] = "high");
        content.Write("level_prefebs/level_2/Scene_3.json", "");
        var args = new List<string> { "--frames", "20", "--data-dir", DataArgs, "--set", "content_dir=" + content.Dir };
        if (headless) args.Add("--headless");

        // Only the display row can be repeated, and only on code 139: three retries at most, four
        // starts in all. Any other code goes straight to the assertions.
        var (code, output, err) = Run(args, keepDisplay: display);
        // Xvfb now and then refuses a window's connection and the process dies in it; that start is tried again.
        for (int retry = 0; display && code == 139 && retry < 3; retry++) (code, output, err) = Run(args, keepDisplay: true);

        Assert.Equal(5, code);
        // Neither the line about an open window nor a complaint about the display may appear, or
        // the content was not what stopped the start.
        Assert.DoesNotContain("Window open", output, StringComparison.Ordinal);
        Assert.DoesNotContain("display", err, StringComparison.OrdinalIgnoreCase);
        // Splitting the text makes each file and its fault appear on the same line; a search of
        // the whole text would accept a fault reported against the wrong file.
        var lines = err.Split('\n');
        Assert.Contains(lines, l => l.Contains("level_prefebs/level_1/Scene_5.json", StringComparison.Ordinal) && l.Contains("$.children[1].name", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("prefebs/CoinPrefeb.json", StringComparison.Ordinal) && l.Contains("$.components[0].sortingOrder", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("level_prefebs/level_2/Scene_3.json", StringComparison.Ordinal) && l.Contains("empty", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.db")));
    }

    // The start reads the content before the settings are known; wherever they name another
    // folder, that folder is the one checked and played.
    [Theory]
    [InlineData("file")]
    [InlineData("environment")]
    [InlineData("command line")]
    public void TheContentFolderTheSettingsNameIsTheOneChecked(string source)
    {
        using var content = new ContentCopy();
        // The empty file marks the copy: only a check that reads this folder can find it, so exit
        // code 5 with this name proves which content was checked.
        content.Write("prefebs/CoinPrefeb.json", "");
        var args = new List<string> { "--headless", "--frames", "20", "--data-dir", DataArgs };
        var env = new Dictionary<string, string>();
        switch (source)
        {
            case "file":
                Directory.CreateDirectory(_dir);
                // Building the settings through JsonObject escapes the path, which matters where
                // it contains backslashes.
                File.WriteAllText(Path.Combine(_dir, "settings.json"), new JsonObject { ["content_dir"] = content.Dir }.ToJsonString());
                break;
            // The variable is handed to GameProcess.Run and not set in the test process, where
            // tests running beside this one would see it.
            case "environment": env["KIVRANE_CONTENT_DIR"] = content.Dir; break;
            default: args.AddRange(["--set", "content_dir=" + content.Dir]); break;
        }
        var (code, _, err) = GameProcess.Run(args, env);
        Assert.Equal(5, code);
        Assert.Contains("prefebs/CoinPrefeb.json", err, StringComparison.Ordinal);
        Assert.Contains($"the content in {content.Dir} is damaged", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no content folder", "does not exist")]
    [InlineData("no first scene", "scenes/Start_Scene.json")]
    [InlineData("no menu scene", "scenes/Main_Menu_Scene.json")]
    [InlineData("a picture too large", "ui/clock.png")]
    [InlineData("a sound cut short", "sounds/jump.wav")]
    public void MissingOrBrokenContentIsAContentFaultNotAnEmptyGame(string what, string named)
    {
        using var content = new ContentCopy();
        // The folder the game is given: the untouched copy by default, replaced only in the first
        // case by a path that is never created.
        string dir = content.Dir;
        switch (what)
        {
            case "no content folder": dir = Path.Combine(_dir, "no-such-content"); break;
            case "no first scene": content.Delete("scenes/Start_Scene.json"); break;
            case "no menu scene": content.Delete("scenes/Main_Menu_Scene.json"); break;
            // A file of 33 bytes that declares 20000 x 20000 pixels; at four bytes a pixel that
            // would need 1,600,000,000 bytes once decoded.
            case "a picture too large": File.WriteAllBytes(content.PathOf("ui/clock.png"), HugePngHeader(20000, 20000)); break;
            case "a sound cut short": content.Cut("sounds/jump.wav", 1000); break;
        }
        var (code, _, err) = Run(["--headless", "--frames", "20", "--data-dir", DataArgs, "--set", "content_dir=" + dir]);
        Assert.Equal(5, code);
        Assert.Contains(named, err, StringComparison.Ordinal);
    }

    /// <summary>Just the header of a full-colour PNG of the given size: what a damaged or hostile file can declare.</summary>
    private static byte[] HugePngHeader(int width, int height)
    {
        byte[] b = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        // The size fields are big-endian: the width starts at 16, after the 8-byte signature, the
        // 4-byte chunk length and the 4 letters of IHDR, and the height follows at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameExitsWithAMessageInsteadOfCrashing()
    {
        // On other systems the test returns at once and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, err) = Run(["--frames", "5", "--data-dir", DataArgs]);
        Assert.NotEqual(0, code);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndStopsBeforeTouchingAnything()
    {
        // The first game runs until it is killed; the folder of logs appears once it holds the folder.
        using var first = GameProcess.Start(["--headless", "--data-dir", DataArgs]);
        // Both streams are read to keep their pipes from filling, which would block a game that
        // runs without a frame limit; the text itself is not used.
        first.StandardOutput.ReadToEndAsync();
        first.StandardError.ReadToEndAsync();
        try
        {
            // The wait also ends when the first game exits, so a failed start is reported at once
            // by the next assertion and not after 60 seconds.
            Assert.True(SpinWait.SpinUntil(() => Directory.Exists(Path.Combine(_dir, "logs")) || first.HasExited, TimeSpan.FromSeconds(60)), "the first game did not start");
            Assert.False(first.HasExited, "the first game stopped by itself");

            var trace = Path.Combine(_dir, "second-trace.jsonl");
            var (code, _, err) = Run(["--headless", "--frames", "30", "--data-dir", DataArgs, "--trace", trace]);

            Assert.Equal(HostExitCodes.AlreadyRunning, code);
            Assert.Contains("already running", err, StringComparison.Ordinal);
            Assert.Contains(_dir, err, StringComparison.Ordinal);
            // The trace path was given to the second game alone, so a file here would mean it got
            // past the check of the data folder.
            Assert.False(File.Exists(trace), "the second game opened its trace");
            Assert.False(first.HasExited, "the second game stopped the first");
        }
        finally
        {
            // Done in a finally block because the first game has no --frames limit and would
            // outlive a failed assertion.
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end; without this wait the next start could still find the
            // folder held.
            first.WaitForExit();
        }

        // A killed game holds nothing any more: the next one starts on the same folder.
        var (after, _, afterErr) = Run(["--headless", "--frames", "30", "--data-dir", DataArgs]);
        Assert.True(after == 0, afterErr);
    }
}
