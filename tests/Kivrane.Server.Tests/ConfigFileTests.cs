/*
 * Tests AdvertConfig.Load directly with good and bad JSON, then its effect on a whole server, both
 * as a child process started with dotnet exec and through EmbeddedScoreServer inside the test
 * process. xUnit builds a new instance for each test case, so each case gets its own folder, made
 * in the constructor and deleted in Dispose. StartServer returns as soon as the process exists. A
 * test then either waits for it to exit or polls with WaitUntilUp before asking it anything, and
 * has to end the process itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>The configuration file: what it may hold, and how a bad one stops the server before it serves anyone.</summary>
public sealed class ConfigFileTests : IDisposable
{
    /// <summary>
    /// Bounds both waits on a child process: for a bad start to exit, and for a good one to answer.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));

    public ConfigFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after the test body, so a process using this folder must have ended by then: Windows
    /// will not delete a file that is held open.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path, which the tests then look for in error messages.
    /// </summary>
    private string Write(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Each row is a file's text and a fragment its error message must contain. Places are written
    /// from the root $, with dots for plain keys, quoted brackets for package names (which hold
    /// dots themselves) and indexes counted from 0. A row that gives only the place leaves the
    /// wording of the reason free.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { """{ "defaults": { "ShowPerc": 40 """, "line 1" },
        { "[1, 2]", "$" },
        { """{ "defaults": { "IsShowFb": 1 } }""", "$.defaults.IsShowFb (line 1): an unknown key" },
        { """{ "defaults": { "IsShowFB": "1" } }""", "$.defaults.IsShowFB (line 1): a whole number is required" },
        { """{ "defaults": { "promotions": "no" } }""", "$.defaults.promotions (line 1): true or false is required" },
        { """{ "defaults": { "ShowPerc": 12.5 } }""", "$.defaults.ShowPerc" },
        { """{ "defaults": { "ShowPerc": 150 } }""", "$.defaults.ShowPerc: a share from 0 to 100" },
        { """{ "defaults": { "ShowPerc": 40 }, "defaults": { "ShowPerc": 60 } }""", "a key given twice" },
        { """{ "packages": { "com.x.game": { "answer": "maybe" } } }""", "$.packages['com.x.game'].answer" },
        { """{ "packages": { "not a package": {} } }""", "$.packages['not a package']" },
        { """{ "packages": { "com.x.game": { "FbUnitId": "123 456" } } }""", "$.packages['com.x.game'].FbUnitId" },
        { """{ "packages": { "com.x.game": { "GoogleFullAd": "<b>ca-app-pub</b>" } } }""", "$.packages['com.x.game'].GoogleFullAd" },
        { """{ "promoted": ["com.nobody.game"] }""", "$.promoted[0]: not one of the maker's games" },
        { """{ "promoted": ["com.kivrane.game", "com.kivrane.game"] }""", "$.promoted[1]" },
        { """{ "store_page": "ftp://files.example.com/" }""", "$.store_page" },
        { """{ "store_pages": { "Mi": "javascript:alert(1)" } }""", "$.store_pages['Mi']" },
        { """{ "ads": { "google": { "banner": { "fill_rate": 1.5 } } } }""", "$.ads.google.banner.fill_rate: a share from 0 to 1" },
        { """{ "ads": { "defaults": { "failure_rate": -0.1 } } }""", "$.ads.defaults.failure_rate: a share from 0 to 1" },
        { """{ "ads": { "facebook": { "interstitial": { "delay_ms": 6000 } } } }""", "$.ads.facebook.interstitial.delay_ms: 0 to 5000" },
        { """{ "ads": { "facebook": { "interstitial": { "delay_ms": 0.5 } } } }""", "$.ads.facebook.interstitial.delay_ms" },
        { """{ "ads": { "google": { "banner": { "fill_rate": "most" } } } }""", "$.ads.google.banner.fill_rate (line 1): a number is required" },
        { """{ "ads": { "seed": "lucky" } }""", "$.ads.seed (line 1): a whole number is required" },
        { """{ "ads": { "admob": {} } }""", "$.ads.admob (line 1): an unknown key" },
        { """{ "ads": { "google": { "video": {} } } }""", "$.ads.google.video (line 1): an unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_file_and_the_place_in_it_named(string text, string place)
    {
        var file = Write("bad.json", text);

        // The path is given outright, so the folder in the second argument does not decide which
        // file is read.
        var ex = Assert.Throws<ServerConfigException>(() => AdvertConfig.Load(file, _dir));

        Assert.Contains(file, ex.Message, StringComparison.Ordinal);
        Assert.Contains(place, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_text_or_far_too_large_is_refused_without_reading_it_all()
    {
        var binary = Path.Combine(_dir, "binary.json");
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, so this cannot be read as UTF-8 text.
        File.WriteAllBytes(binary, [0x7B, 0xFF, 0xFE, 0x00, 0x7D]);
        // Well-formed JSON apart from its size: 17 characters, 1,048,576 spaces and a brace make
        // 1,048,594 bytes, 18 over 1 MiB. Only the size can be the reason for refusing it.
        var large = Write("large.json", "{ \"packages\": {} " + new string(' ', 1024 * 1024) + "}");

        Assert.Contains("cannot be read", Assert.Throws<ServerConfigException>(() => AdvertConfig.Load(binary, _dir)).Message, StringComparison.Ordinal);
        Assert.Contains("larger than 1 MiB", Assert.Throws<ServerConfigException>(() => AdvertConfig.Load(large, _dir)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_file_named_the_data_folders_one_is_used_and_without_that_the_built_in_defaults()
    {
        // Has to come before the file is written, while the folder is still empty. Same, not
        // Equal: the shared BuiltIn instance itself is returned.
        Assert.Same(AdvertConfig.BuiltIn, AdvertConfig.Load(null, _dir));

        var file = Write(AdvertConfig.FileName, """{ "packages": { "com.x.game": { "answer": "off" } } }""");
        var config = AdvertConfig.Load(null, _dir);

        Assert.Equal(file, config.Source);
        // The answer "off" reaches the client as the text 3.
        Assert.Equal("3", config.AnswerText("com.x.game"));
    }

    /// <summary>
    /// Labels for the switch in the test below, not command lines. "data folder" has no case of its
    /// own and takes the default branch.
    /// </summary>
    public static TheoryData<string> BadStarts() => new() { "--config bad.json", "--config missing.json", "data folder" };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task The_program_stops_with_exit_code_2_and_names_the_file(string how)
    {
        // Written in every case, since the data folder case copies it.
        var bad = Write("bad.json", """{ "defaults": { "ShowPerc": "lots" } }""");
        var missing = Path.Combine(_dir, "missing.json");
        // Port 0 lets the system choose, so a taken port cannot be what stops the program.
        List<string> args = ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_dir, "data")];
        string named;
        switch (how)
        {
            case "--config bad.json": args.AddRange(["--config", bad]); named = bad; break;
            case "--config missing.json": args.AddRange(["--config", missing]); named = missing; break;
            default:
                // File.Copy does not create folders, so this must come first. No --config is added
                // here: --data-dir already leads the program to the file.
                Directory.CreateDirectory(Path.Combine(_dir, "data"));
                named = Path.Combine(_dir, "data", AdvertConfig.FileName);
                File.Copy(bad, named);
                break;
        }

        using var p = StartServer(args);
        // Reading starts before the wait. Otherwise a child that filled the stderr pipe would
        // block on it and not exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var exited = p.WaitForExit(Limit);
        // Ending the process also closes its stderr, without which the read begun above would not
        // finish.
        if (!exited) p.Kill(entireProcessTree: true);

        // Checked before the exit code, which after a kill would say nothing about the
        // configuration.
        Assert.True(exited, "the server kept running on a bad configuration");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(named, await stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_program_answers_from_the_file_given_with_config()
    {
        var file = Write("adverts.json", """{ "packages": { "com.kept.game": { "answer": "keep", "promotions": false } } }""");
        // The port is chosen here because the client needs it in advance; the child's standard
        // output, which might tell it, is thrown away.
        int port = FreePort();
        using var p = StartServer(["--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(_dir, "data"), "--config", file]);
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            await WaitUntilUp(client, p);

            // One package entry drives two endpoints: "keep" comes out as 4 here, and
            // "promotions": false as 3 from the next.
            Assert.Equal("4", await client.GetStringAsync(AdvertAnswerTests.ConfigurationUrl("com.kept.game")));
            Assert.Equal("3", await client.GetStringAsync("adsserver/get_ads_visibility_status.php?urlversion=1&p=7&p=com.kept.game"));
        }
        finally
        {
            // Kill does not wait for the end, so WaitForExitAsync follows; only then are the files
            // in the folder released for Dispose to delete.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Inside_another_program_a_bad_file_gives_no_server_and_a_logged_reason()
    {
        var dataDir = Path.Combine(_dir, "data");
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, AdvertConfig.FileName);
        // The file lies under its default name in the data folder, so no option has to point to
        // it.
        await File.WriteAllTextAsync(file, "{ not json");
        var log = new LogCapture();

        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = dataDir }, b => b.AddProvider(log));

        // Unlike the program, which exits with code 2, the embedded server reports a bad file by
        // returning null, and the reason is found only in the log.
        Assert.Null(server);
        Assert.Contains(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the server's assembly under the dotnet host named in DOTNET_HOST_PATH, or else the one
    /// found on the PATH. Standard output is read and dropped; standard error is left for the
    /// caller, who can read it to its end. The caller also owns the process and must stop it.
    /// </summary>
    private static Process StartServer(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // ArgumentList passes each item as one argument, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Keep the pipes drained so a chatty server never blocks on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Asks healthz about every 100 ms until it answers 200. A refused connection or another status
    /// means another try; passing the deadline throws.
    /// </summary>
    private static async Task WaitUntilUp(HttpClient client, Process p)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            // Checked on each pass, so a server that died at the start fails the test at once with
            // its own error text, not after the full limit.
            if (p.HasExited) Assert.Fail("the server stopped: " + await p.StandardError.ReadToEndAsync());
            try
            {
                if ((await client.GetAsync("healthz")).StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not come up");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is closed on return, so
    /// the server can bind that port.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
