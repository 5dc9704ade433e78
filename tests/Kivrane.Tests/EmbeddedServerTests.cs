using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kivrane.Engine;
using Kivrane.Server;
using Microsoft.Data.Sqlite;

namespace Kivrane.Tests;

/// <summary>
/// The score server the game starts inside itself for the hosts left unset: where the hosts
/// point, that the first frame never waits for it while the first requests do, what a server that
/// cannot start leaves behind, and that it ends with the game.
/// </summary>
public sealed partial class EmbeddedServerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const string TopTen = "/score/TopTenScore.aspx";

    /// <summary>A data folder whose server database already holds these entries, written through the server itself.</summary>
    private static async Task<string> DataDirWithBoard(params (string Name, string Country, int Score)[] entries)
    {
        var dir = GameHarness.NewDataDir();
        await using var server = await EmbeddedScoreServer.StartAsync(Path.Combine(dir, EmbeddedServerHost.FolderName))
            ?? throw new InvalidOperationException("the seeding server did not start");
        using var client = new HttpClient { BaseAddress = server.Address };
        foreach (var (name, country, score) in entries)
        {
            var answer = await client.GetStringAsync(
                $"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane&Name={name}&Country={country}&Score={score}&junk=1000");
            Assert.StartsWith($"{name}#{country}#{score}#", answer, StringComparison.Ordinal);
        }
        return dir;
    }

    private static List<string> TopTenRequests(GameHarness h) =>
        [.. h.Events("http").Select(e => e.GetProperty("url").GetString()!).Where(u => u.Contains(TopTen, StringComparison.Ordinal))];

    private static void AssertPopupShows(GameHarness h, string name, string country, string score)
    {
        h.Step(2);
        h.Pause();
        Assert.Equal(name, h.Text("GlobalNameText"));
        Assert.Equal(country, h.Text("CountryNameText"));
        Assert.Equal(score, h.Text("GlobalBestScoreText"));
    }

    [GeneratedRegex(@"^http://127\.0\.0\.1:\d+$")]
    private static partial Regex LoopbackBase();

    [Fact]
    public async Task WithNoServerSetTheFirstFramesRunWhileItStartsAndTheWorldBestComesFromIt()
    {
        var dir = await DataDirWithBoard(("Ann_B", "Norway", 120), ("Bob", "Chile", 99));
        // The server opens its database before it listens; while this lock is held it cannot get there.
        var hold = DatabaseHold.Take(Path.Combine(dir, EmbeddedServerHost.FolderName, ScoreServerApp.DatabaseFileName));
        try
        {
            using var h = new GameHarness(realNetwork: true, dataDir: dir);

            h.StepUntilInRealTime(() => false, TimeSpan.FromMilliseconds(500));

            Assert.True(h.Frame > 60, $"only {h.Frame} frames ran while the server was starting");
            Assert.Matches(LoopbackBase(), ServerHosts.Score);
            Assert.Equal(ServerHosts.Score, ServerHosts.Ads);
            Assert.Equal(ServerHosts.Score, ServerHosts.Content);
            var asked = Assert.Single(h.Events("http"), e => e.GetProperty("url").GetString()!.Contains(TopTen, StringComparison.Ordinal));
            Assert.Equal(0, asked.GetProperty("frame").GetInt64());
            Assert.StartsWith(ServerHosts.Score + TopTen, asked.GetProperty("url").GetString(), StringComparison.Ordinal);
            Assert.Null(TopScorerFetcher.mGlobaltopScore); // still waiting: neither answered nor failed
            Assert.False(h.Game.Log.Contains("listens on"));

            hold.Dispose();

            Assert.True(h.StepUntilInRealTime(() => TopScorerFetcher.mGlobaltopScore != null, Patience), "the first request never got its answer");
            Assert.True(h.Game.Log.Contains("listens on"), string.Join("\n", h.Game.Log.Lines));
            Assert.Single(TopTenRequests(h)); // the request of the first frame waited; it was not failed and asked again
            AssertPopupShows(h, "Ann_B", "Norway", "120");
        }
        finally
        {
            hold.Dispose();
        }
    }

    [Fact]
    public void AServerThatCannotStartLeavesTheWorldBestToItsFailureTextAndTheGameRunsOn()
    {
        var dir = GameHarness.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, EmbeddedServerHost.FolderName), "a file where the server's folder goes");
        using var h = new GameHarness(realNetwork: true, dataDir: dir);

        Assert.True(h.StepUntilInRealTime(() => TopScorerFetcher.mGlobaltopScore != null, Patience), "the request never ended");

        Assert.Single(h.Game.Log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
        Assert.True(h.Game.Log.Contains(EmbeddedServerHost.NotStarted), string.Join("\n", h.Game.Log.Lines));
        h.UseEmptyWorld();
        h.StartRun();
        h.StepSeconds(1.5);
        Assert.True(h.Controller.mSecond >= 1, "the run did not go on");
        AssertPopupShows(h, "Not found", "Not found", "0");
    }

    public static TheoryData<string, bool, bool, bool, bool> Settings => new()
    {
        // row, score_server set, ads_server set, content_server set, offline
        { "all three set", true, true, true, false },
        { "none set, offline", false, false, false, true },
        { "only the score host set", true, false, false, false },
        { "only the score host unset", false, true, true, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Settings))]
    public async Task TheBuiltInServerStartsOnlyForHostsLeftUnsetAndOnlyOnTheNetwork(string row, bool score, bool ads, bool content, bool offline)
    {
        _ = row;
        var why = ProcessListeners.WhyNotSupported();
        Skip.If(why != null, why);
        var setDir = await DataDirWithBoard(("Set_Host", "Peru", 77));
        await using var setServer = await EmbeddedScoreServer.StartAsync(Path.Combine(setDir, EmbeddedServerHost.FolderName))
            ?? throw new InvalidOperationException("the set server did not start");
        string setBase = setServer.Address.ToString(); // with its trailing slash, as a player may write it
        var before = ProcessListeners.Ports();
        var dir = GameHarness.NewDataDir();
        try
        {
            using var h = new GameHarness(realNetwork: true, dataDir: dir, options: o =>
            {
                if (score) o.Set["score_server"] = setBase;
                if (ads) o.Set["ads_server"] = setBase;
                if (content) o.Set["content_server"] = setBase;
                if (offline) o.Set["offline"] = "true";
            });

            bool expectServer = !offline && !(score && ads && content);
            // Said as the game is made, before any frame: whether a server was started at all.
            Assert.Equal(expectServer, h.Game.Log.Contains("built-in server"));
            var unset = new List<string>();
            foreach (var (set, host) in new[] { (score, ServerHosts.Score), (ads, ServerHosts.Ads), (content, ServerHosts.Content) })
            {
                if (set) Assert.Equal(setBase.TrimEnd('/'), host);
                else unset.Add(host);
            }
            if (expectServer)
            {
                Assert.Matches(LoopbackBase(), Assert.Single(unset.Distinct()));
                Assert.True(h.StepUntilInRealTime(() => h.Game.Log.Contains("listens on"), Patience), "the built-in server never listened");
                Assert.Equal([new Uri(unset[0]).Port], ProcessListeners.Ports().Except(before));
            }
            else
            {
                Assert.All(unset, u => Assert.Equal(ServerHosts.StandaloneDefault, u));
            }

            Assert.True(h.StepUntilInRealTime(() => TopScorerFetcher.mGlobaltopScore != null, Patience), "the top scorer never came");
            Assert.StartsWith(ServerHosts.Score + TopTen, Assert.Single(TopTenRequests(h)), StringComparison.Ordinal);
            if (score) Assert.Equal("Set_Host", TopScorerFetcher.mGlobaltopScorerName);
            Assert.Equal(expectServer, Directory.Exists(Path.Combine(dir, EmbeddedServerHost.FolderName)));
            if (!expectServer) Assert.Empty(ProcessListeners.Ports().Except(before));
        }
        finally
        {
            Directory.Delete(setDir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // the game ends while its server is still starting
    public void TheServerEndsWithTheGame(bool listening)
    {
        var why = ProcessListeners.WhyNotSupported();
        Skip.If(why != null, why);
        var sockets = ProcessListeners.Sockets();
        var h = new GameHarness(realNetwork: true);
        var log = h.Game.Log;
        int port = new Uri(ServerHosts.Score).Port;
        try
        {
            if (listening)
            {
                Assert.True(h.StepUntilInRealTime(() => log.Contains("listens on"), Patience), "the server never started");
                Assert.Contains(port, ProcessListeners.Ports());
            }
        }
        finally
        {
            h.Dispose();
        }

        // Stopped within its bound, not left behind to start or answer after the game.
        Assert.DoesNotContain(log.Lines, l => l.Contains("did not stop", StringComparison.Ordinal));
        Assert.DoesNotContain(port, ProcessListeners.Ports());
        Assert.Empty(ProcessListeners.Sockets().Except(sockets)); // its port is given back, its connections closed
        using var client = new TcpClient();
        var e = Assert.Throws<SocketException>(() => client.Connect("127.0.0.1", port));
        Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
    }

    // ---- the whole program ----------------------------------------------------------------------

    private static readonly Dictionary<string, string> Online = new() { ["KIVRANE_offline"] = "false" };

    [SkippableFact]
    public void ATerminatedGameEndsWithItsServerRunning()
    {
        Skip.If(OperatingSystem.IsWindows(), "signals are a Unix matter");
        var dir = GameHarness.NewDataDir();
        using var p = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", dir], Online);
        try
        {
            var err = p.StandardError.ReadToEndAsync();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("listens on", StringComparison.Ordinal)) { }
            Assert.NotNull(line);

            // SIGTERM, as the end of a session or a service manager sends it.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
                Assert.Equal(0, kill.ExitCode);
            }

            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "the game went on after SIGTERM");
            _ = err.Result;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a start that hangs (its database held by another program) is left behind at the bound
    public async Task AGameThatEndsWhileItsServerStartsExits(bool startHangs)
    {
        var dir = startHangs ? await DataDirWithBoard(("Ann_B", "Norway", 120)) : GameHarness.NewDataDir();
        var hold = startHangs ? DatabaseHold.Take(Path.Combine(dir, EmbeddedServerHost.FolderName, ScoreServerApp.DatabaseFileName)) : null;
        try
        {
            // The server starts once the first frame is on screen: after two frames it is under way.
            // A hung start must have reached its database first, which takes the web stack's loading:
            // back-to-back frames outrun that, so that game plays on for a while.
            using var p = GameProcess.Start(["--headless", "--frames", startHangs ? "1200" : "2", "--data-dir", dir], Online);
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            // Well under the 30 s for which the hung start would go on asking for its database.
            bool ended = p.WaitForExit(TimeSpan.FromSeconds(15));
            if (!ended) p.Kill(entireProcessTree: true);
            Assert.True(ended, "the server's start kept the game's process alive");
            await output;
            string err = await error;

            Assert.Equal(0, p.ExitCode);
            if (startHangs) Assert.Contains("did not stop within 2 s", err, StringComparison.Ordinal);
            else Assert.Equal("", err); // the start it cancelled is no fault to report
        }
        finally
        {
            hold?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public async Task TheWindowedGameShowsTheWorldBestFromItsBuiltInServer()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        var dir = await DataDirWithBoard(("Window_Best", "Chile", 321));
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "input.txt");
        // Three seconds for the server to start and answer, then the pause shows the popup.
        await File.WriteAllTextAsync(script, "180 back\n");
        try
        {
            // Xvfb now and then refuses the window a connection its display check was granted a
            // moment before (offline too, with or without the server); such a start is tried again.
            var run = GameProcess.RunInWindow(
                ["--frames", "240", "--data-dir", dir, "--trace", trace, "--input", script, "--set", "window_hidden=true", "--scene", "Game_Play_Scene"],
                Online);
            var (code, _, err) = run;

            Assert.True(code == 0, $"exit code {code}: {err}");
            var lines = await File.ReadAllLinesAsync(trace);
            var texts = RunDriving.Events(lines, "text").ToDictionary(
                e => e.GetProperty("name").GetString()!, e => e.GetProperty("value").GetString(), StringComparer.Ordinal);
            Assert.Equal("Window_Best", texts.GetValueOrDefault("GlobalNameText"));
            Assert.Equal("Chile", texts.GetValueOrDefault("CountryNameText"));
            Assert.Equal("321", texts.GetValueOrDefault("GlobalBestScoreText"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>An exclusive lock on a database, in rollback mode so that nobody else can even read it.</summary>
    private sealed class DatabaseHold : IDisposable
    {
        private SqliteConnection? _connection;

        public static DatabaseHold Take(string path)
        {
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE; SELECT COUNT(*) FROM scores;";
                cmd.ExecuteScalar();
            }
            return new DatabaseHold { _connection = c };
        }

        public void Dispose()
        {
            var c = Interlocked.Exchange(ref _connection, null);
            if (c == null) return;
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "COMMIT;";
                cmd.ExecuteNonQuery();
            }
            c.Dispose();
        }
    }
}
