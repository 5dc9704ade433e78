/*
 * Starts the game as a separate process with broken options, settings files, environment variables
 * and scripts, and judges it from outside by its exit code, its stderr and the files it leaves
 * behind. Exit code 2 stands for a refused start, and 0 for a run that went on after a warning.
 * The test framework builds a new instance for every case, so the constructor lays out a fresh
 * folder of bait files, the test adds its own settings or script before the launch, and Dispose
 * removes the lot. The last test starts the process itself instead of waiting for its end, because
 * it has to kill it midway.
 */
using System.Text;

namespace Kivrane.Tests;

/// <summary>
/// The real game binary given bad options, settings and files: it refuses what a person asked for
/// on the command line, repairs what it finds in files and the environment, and never crashes.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases, and test runs going on at the same time, out of each other's
    /// files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-bad-" + Guid.NewGuid().ToString("N"));

    public BadInputTests()
    {
        // Creates the root folder along the way; tests write the settings file into the data
        // folder before the game has run, so it must exist by then.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // Things the cases point at: a plain file where a folder is wanted, a data folder whose
        // logs folder is a file, and an input script far past the size the game reads.
        File.WriteAllText(Path.Combine(_dir, "plain.txt"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "withlogs"));
        File.WriteAllText(Path.Combine(_dir, "withlogs", "logs"), "not a folder");
        // 65 << 20 is 68,157,440 bytes, one MiB over the 64 MiB that the refusal names. Setting
        // the length saves writing any content, and the block closes the file before a game opens
        // it.
        using (var huge = File.Create(Path.Combine(_dir, "huge.txt"))) huge.SetLength(65L << 20);
        // The bad path stands on the script's second line, which is why its case looks for
        // "shot-into-file.txt:2" in the message.
        File.WriteAllText(Path.Combine(_dir, "shot-into-file.txt"), $"0 tap\n5 screenshot {Path.Combine(_dir, "plain.txt", "a shot.png")}\n");
    }

    public void Dispose()
    {
        // A folder that is still held open or already gone must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");
    private string LogFile => Path.Combine(DataDir, "logs", "kivrane.log");
    private string SettingsFile => Path.Combine(DataDir, "settings.json");

    /// <summary>
    /// Looks for the runtime's crash header and for the indented "at" of a stack trace, so an
    /// exception that the game caught but printed whole fails the test too.
    /// </summary>
    private static void NoCrash(string err)
    {
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name only labels a failure. The contents go wrong at different depths: JSON cut short,
    /// valid JSON whose root is no object, no JSON at all, and an object whose two keys differ only
    /// in case, which is expected to count as the same key twice.
    /// </summary>
    public static TheoryData<string, byte[]> BadSettingsFiles => new()
    {
        { "broken JSON", Encoding.UTF8.GetBytes("{ \"score_server\": ") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a string", Encoding.UTF8.GetBytes("\"window_width=800\"") },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x01, 0x80, 0x00, 0x22] },
        { "empty", [] },
        { "the same key twice", Encoding.UTF8.GetBytes("{ \"offline\": true, \"OFFLINE\": false }") },
    };

    [Theory]
    [MemberData(nameof(BadSettingsFiles))]
    public void ASettingsFileThatIsNotAJsonObjectIsSetAsideWithAWarningAndLeftAsItIs(string what, byte[] content)
    {
        File.WriteAllBytes(SettingsFile, content);
        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", DataDir]);

        Assert.True(code == 0, $"{what}: exit {code}; {err}");
        NoCrash(err);
        Assert.Contains(SettingsFile, err, StringComparison.Ordinal);
        Assert.Contains("built-in settings", err, StringComparison.Ordinal);
        // Compared byte for byte, so a game that rewrote the file with defaults would fail here
        // even though it warned properly.
        Assert.Equal(content, File.ReadAllBytes(SettingsFile));
        Assert.Contains(SettingsFile, File.ReadAllText(LogFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string is a piece of command line; the others must all turn up in stderr, such as
    /// the option's name, the value given and the range allowed.
    /// </summary>
    [Theory]
    [InlineData("--set content_dir=", "content_dir", "empty")]
    [InlineData("--set window_width=100000", "window_width", "100000", "640 to 7680")]
    [InlineData("--set window_height=abc", "window_height", "abc", "whole number", "360 to 4320")]
    [InlineData("--set screen_height=-720", "screen_height", "-720", "240 to 7680")]
    [InlineData("--set screen_width=99999999999", "screen_width", "99999999999", "240 to 7680")]
    [InlineData("--set music_volume=loud", "music_volume", "loud", "0 to 1")]
    [InlineData("--set effects_volume=NaN", "effects_volume", "NaN", "0 to 1")]
    [InlineData("--set offline=maybe", "offline", "maybe", "true or false")]
    [InlineData("--set score_server=ftp://scores.example", "score_server", "ftp://scores.example", "http")]
    [InlineData("--set fast_forward=-1", "fast_forward", "-1")]
    [InlineData("--trace {dir}", "--trace", "is a folder")]
    [InlineData("--trace {dir}/plain.txt/trace.jsonl", "--trace", "plain.txt")]
    [InlineData("--trace /dev/full", "--trace", "/dev/full")]
    [InlineData("--input /dev/zero", "/dev/zero", "4096")]
    [InlineData("--input {dir}", "--input", "is a folder")]
    [InlineData("--input {dir}/huge.txt", "huge.txt", "64 MiB")]
    [InlineData("--input {dir}/shot-into-file.txt", "shot-into-file.txt:2", "a shot.png", "plain.txt is a file")]
    [InlineData("--data-dir {dir}/withlogs", "logs", "log")]
    [InlineData("--screenshot {dir}", "--screenshot", "is a folder")]
    [InlineData("--screenshot {dir}/plain.txt/shot.png", "--screenshot", "plain.txt is a file")]
    public void ABadOptionIsRefusedWithItsNameAndReasonBeforeTheGameStarts(string options, params string[] said)
    {
        // Where the system has no such device file the case ends here and counts as passed.
        // Options that name no device give null, which does not match, and carry on.
        if (options.Split(' ').FirstOrDefault(o => o.StartsWith("/dev/", StringComparison.Ordinal)) is { } device && !File.Exists(device)) return;
        // A screenshot is taken in the window, so its cases leave out --headless; they are refused
        // before any window would open.
        var args = new List<string> { "--frames", "30" };
        if (!options.StartsWith("--screenshot", StringComparison.Ordinal)) args.Add("--headless");
        // The case that tests the data folder brings its own, so the option is given only once.
        if (!options.StartsWith("--data-dir", StringComparison.Ordinal)) args.AddRange(["--data-dir", DataDir]);
        // The folder is filled in before the split at spaces, so this relies on a temp path
        // without spaces. "--set content_dir=" becomes two arguments, the second ending in an
        // empty value.
        args.AddRange(options.Replace("{dir}", _dir, StringComparison.Ordinal).Split(' '));

        var (code, _, err) = GameProcess.Run(args);

        Assert.True(code == 2, $"exit {code}; {err}");
        NoCrash(err);
        foreach (var s in said) Assert.Contains(s, err, StringComparison.Ordinal);
        // A file that opens but takes no writes is only found out by the first event, once the
        // stores are open; no frame has run by then.
        if (options.Contains("/dev/full", StringComparison.Ordinal)) return;
        // The preferences file serves as the sign of a started game: while it is missing, the
        // refusal came before the stores were opened.
        Assert.False(File.Exists(Path.Combine(DataDir, "preferences.db")));
        Assert.False(File.Exists(Path.Combine(_dir, "withlogs", "preferences.db")));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("environment")]
    [InlineData("option")]
    public void AnUnknownSettingIsWarnedOfWithTheNearestKnownOne(string source)
    {
        var env = new Dictionary<string, string>();
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", DataDir };
        // Plants the same misspelling in just one of the three sources, so the warning can only
        // have come from that one.
        switch (source)
        {
            case "file": File.WriteAllText(SettingsFile, "{ \"window_widht\": 800 }"); break;
            case "environment": env["KIVRANE_window_widht"] = "800"; break;
            default: args.AddRange(["--set", "window_widht=800"]); break;
        }
        var (code, _, err) = GameProcess.Run(args, env);

        Assert.True(code == 0, err);
        // Exactly one line may mention the misspelling, so a warning given twice fails; the
        // suggestion is then looked for in that same line.
        var warning = Assert.Single(err.Split('\n'), l => l.Contains("window_widht", StringComparison.Ordinal));
        Assert.Contains("window_width", warning.Replace("window_widht", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("window_widht", File.ReadAllText(LogFile), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("environment", "content_dir", "", "content_dir", "empty", "folder path")]
    [InlineData("file", "content_dir", "\"\"", "content_dir", "empty", "folder path")]
    [InlineData("file", "screen_height", "\"tall\"", "screen_height", "tall", "whole number")]
    [InlineData("environment", "score_server", "ftp://scores.example", "KIVRANE_score_server", "http or https")]
    public void ASettingOfTheWrongKindFromAFileOrTheEnvironmentIsRefusedBeforeTheGameStarts(string source, string key, string value, params string[] said)
    {
        var env = new Dictionary<string, string>();
        // The value goes into the JSON as it stands, so text has to bring its own quotes:
        // "\"tall\"" gives a JSON string, where a bare -720 would give a number. The environment
        // takes the value unquoted.
        if (source == "file") File.WriteAllText(SettingsFile, $"{{ \"{key}\": {value} }}");
        else env["KIVRANE_" + key] = value;

        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", DataDir], env);

        Assert.True(code == 2, $"exit {code}; {err}");
        NoCrash(err);
        foreach (var s in said) Assert.Contains(s, err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(DataDir, "preferences.db")));
    }

    /// <summary>
    /// A number outside its range is pulled to the nearer end here, -720 to 240 and 100000 to 7680,
    /// and the run ends with 0; the same kind of value given through --set is refused with 2.
    /// </summary>
    [Theory]
    [InlineData("file", "screen_height", "-720", "240")]
    [InlineData("environment", "screen_height", "100000", "7680")]
    [InlineData("environment", "screen_width", "-5", "240")]
    public void AnOutOfRangeSettingFromAFileOrTheEnvironmentIsClampedWithAWarningAndTheRunPlaysAsUsual(string source, string key, string value, string used)
    {
        var env = new Dictionary<string, string>();
        if (source == "file") File.WriteAllText(SettingsFile, $"{{ \"{key}\": {value} }}");
        else env["KIVRANE_" + key] = value;
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, "30 tap\n60 tap\n");
        var trace = Path.Combine(_dir, "trace.jsonl");

        var (code, _, err) = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", DataDir, "--input", script, "--trace", trace, "--scene", "Game_Play_Scene"], env);

        Assert.True(code == 0, err);
        var warning = Assert.Single(err.Split('\n'), l => l.Contains(key, StringComparison.Ordinal));
        Assert.Contains(used, warning, StringComparison.Ordinal);
        // A screen size of the wrong sign turned every touch into a downward swipe: the second tap ducked.
        var moves = File.ReadAllLines(trace).Where(l => l.Contains("\"event\":\"anim\",\"name\":\"Player\"", StringComparison.Ordinal) && l.Contains("\"value\":true", StringComparison.Ordinal)).ToList();
        // The tap scripted for frame 60 shows in the trace at frame 61, and it must set off the
        // upward move.
        Assert.Contains(moves, l => l.StartsWith("{\"frame\":61,", StringComparison.Ordinal) && l.Contains("\"param\":\"Flying\"", StringComparison.Ordinal));
        Assert.DoesNotContain(moves, l => l.Contains("Down\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a bad setting at start", "window_widht", false)]
    [InlineData("a bad setting at start", "window_widht", true)]
    [InlineData("a scripted click on a control that is not there", "NoSuchControl", false)]
    public async Task AWarningIsInTheLogFileEvenWhenTheGameIsKilled(string what, string warning, bool playOnFirst)
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, "5 click NoSuchControl\n");
        var trace = Path.Combine(_dir, "trace.jsonl");
        // Both triggers are present in every case, this setting and the click at frame 5; the case
        // only chooses which warning to wait for.
        var env = new Dictionary<string, string> { ["KIVRANE_window_widht"] = "800" };
        // No frame limit: the game plays on until it is killed.
        using var game = GameProcess.Start(["--headless", "--autoplay", "--data-dir", DataDir, "--input", script, "--trace", trace, "--scene", "Game_Play_Scene"], env);
        try
        {
            // Keeps stdout drained, since a full pipe would block the game.
            _ = game.StandardOutput.ReadToEndAsync();
            string? line;
            do
            {
                // The limit holds for each line, so a silent game ends the test with a timeout
                // instead of hanging it. A null line means that stderr was closed.
                line = await game.StandardError.ReadLineAsync().WaitAsync(GameProcess.Limit);
                Assert.True(line != null, $"{what}: the game ended before it warned");
            }
            while (!line.Contains(warning, StringComparison.Ordinal));
            _ = game.StandardError.ReadToEndAsync();
            // Without this the kill follows as soon as the warning is read; with it the warning
            // must also survive a long stretch of play.
            if (playOnFirst)
            {
                // Thousands of frames later (the trace is written in large blocks).
                var deadline = DateTime.UtcNow + GameProcess.Limit;
                // 128 << 10 is 131,072 bytes of trace.
                while (!(File.Exists(trace) && new FileInfo(trace).Length >= 128 << 10))
                {
                    Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"{what}: the game did not play on");
                    await Task.Delay(5);
                }
            }
            // A killed process gets no chance to flush its buffers, so whatever the log holds
            // afterwards had already been written out. Waiting for the exit makes sure the file is
            // final before it is read.
            game.Kill(entireProcessTree: true);
            Assert.True(game.WaitForExit(GameProcess.Limit));
        }
        finally
        {
            // Reached with the game still running when an assertion or a timeout threw; having no
            // frame limit, it would otherwise outlive the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        Assert.Contains(warning, File.ReadAllText(LogFile), StringComparison.Ordinal);
    }
}
