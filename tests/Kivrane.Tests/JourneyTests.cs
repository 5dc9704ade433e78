using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// A player's whole way through the game, from the start-up scene to the yes of the exit
/// question, only through the normal input: once in the real window (an input script whose
/// waits follow what the screen shows, with a screenshot at each step) and once on the headless
/// host (the harness's clicks, keys and letters). With adverts from the built-in server, and
/// again with adverts off and every host down, where each failure must come within its bound.
/// </summary>
public sealed class JourneyTests
{
    private const string PlayerName = "Journey Player";
    private const string SentName = "Journey_Player";
    private const string FirstRank = "You got first rank in the world";
    private const string NoConnection = "Unable to establish connection! Please try later...";
    private const string NoBoard = "Unable to establish connection. Try again!!!";

    /// <summary>Where a journey's screenshots go: under the test's output folder.</summary>
    private static string ShotsOf(string journey) => Path.Combine(AppContext.BaseDirectory, "journey", journey);

    /// <summary>Set to a folder, it gets a copy of the window journey's screenshots with adverts on (tools/journey-shots.sh).</summary>
    public const string ShotsCopyVariable = "JOURNEY_SHOTS_DIR";

    /// <summary>
    /// A silent sound device (ALSA's null output), so the music is played on a device as a
    /// player's would be, rather than skipped for want of a sound card.
    /// </summary>
    private static string SilentSoundConfig()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "journey", "asound.conf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "pcm.!default { type null }\n");
        return path;
    }

    private static Dictionary<string, string> WindowEnvironment() => new()
    {
        ["KIVRANE_offline"] = "false",
        ["ALSA_CONFIG_PATH"] = SilentSoundConfig(),
    };

    // ---- journey 1: adverts on, the built-in server -------------------------------------------

    private static readonly string[] AdvertShots =
    [
        "01-start-up", "02-start-advert", "03-sound-question", "04-menu", "05-waiting", "06-jump", "07-interstitial",
        "08-popup", "09-country-list", "10-submit-dialog", "11-rank", "12-world-best", "13-menu-again", "14-leaderboard",
        "15-languages", "16-menu-french", "17-exit-question",
    ];

    /// <summary>
    /// The script of the journey with adverts. Each wait-for holds the lines after it until that
    /// control shows; their frames count from there. An advert that may or may not come (no fill)
    /// is waited for together with what follows it, and its close is clicked only if it is there.
    /// </summary>
    private const string AdvertScript = """
        # The start-up scene with its spinner, then the start advert, closed once its close control comes.
        0 wait-for loadingImage
        10 screenshot {shots}/01-start-up.png
        10 wait-for InterstitialClose 900
        0 screenshot {shots}/02-start-advert.png
        10 click InterstitialClose
        # The menu asks about sound: yes, the music starts and the banner comes.
        10 wait-for SoundYesButton 600
        30 screenshot {shots}/03-sound-question.png
        31 click SoundYesButton
        31 wait-for BannerAd 600
        30 screenshot {shots}/04-menu.png
        31 click PlayButton
        # The run: a tap starts it, three jumps, then nothing until an obstacle ends it.
        31 wait-for TapToStart 600
        30 screenshot {shots}/05-waiting.png
        31 tap
        61 tap
        75 screenshot {shots}/06-jump.png
        156 tap
        250 tap
        250 wait-for InterstitialClose|GameCanvas 3600
        0 screenshot {shots}/07-interstitial.png
        10 click InterstitialClose
        # The popup with its banner; submit with a typed name and a country from the list.
        10 wait-for BannerAd 600
        30 screenshot {shots}/08-popup.png
        31 click SubmitButton
        31 wait-for PlayerNameFieldIf 300
        10 click PlayerNameFieldIf
        12 type Journey Player
        14 click country_select
        14 wait-for CountryListFilter 300
        10 type Norw
        20 screenshot {shots}/09-country-list.png
        21 click CountryRow_1
        # The picked country reaches its field within a third of a second.
        50 screenshot {shots}/10-submit-dialog.png
        51 click submit_score
        51 wait-for NativeDialogPositive 1800
        10 screenshot {shots}/11-rank.png
        11 click NativeDialogPositive
        # Play again: the end of that run reads the world best anew.
        40 click RestartButton
        40 wait-for TapToStart 600
        30 tap
        30 wait-for InterstitialClose|GameCanvas 3600
        10 click InterstitialClose
        10 wait-for GameCanvas 600
        30 screenshot {shots}/12-world-best.png
        # Leave the popup: its advert cycle, if an advert comes, then the menu.
        31 click ExitButton
        31 wait-for InterstitialClose|PlayButton 1800
        10 click InterstitialClose
        10 wait-for PlayButton 600
        30 screenshot {shots}/13-menu-again.png
        31 click ScoreButton
        31 wait-for ScoreBoardPlayer1 600
        90 screenshot {shots}/14-leaderboard.png
        91 click LeaderBoardClose
        120 click LanguageButton
        120 wait-for LanguageSelectDialog 600
        30 screenshot {shots}/15-languages.png
        31 click Language_2
        90 screenshot {shots}/16-menu-french.png
        91 back
        91 wait-for ExitYesButton 600
        30 screenshot {shots}/17-exit-question.png
        31 click ExitYesButton
        """;

    [SkippableFact]
    public void WithAdvertsAPlayerGoesFromTheStartAdvertThroughARunASubmissionTheBoardAndALanguageToTheExitInTheWindow()
    {
        var why = WindowJourney.Unavailable();
        Skip.If(why != null, why);
        var shots = ShotsOf("adverts-on");
        var run = WindowJourney.Run(AdvertScript, shots, ["--seed", "3", "--set", "ads=on"], WindowEnvironment());

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Output}");
        var walk = new TraceWalk(run.Trace, () => run.Output);
        int score = AssertAdvertJourney(walk, run.Trace);
        Assert.DoesNotContain("runs silently", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERR]", run.Output, StringComparison.Ordinal);
        Assert.True(score >= 1, $"a score of {score}");

        // One picture a step, each of the whole window and each its own moment.
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in AdvertShots)
        {
            var file = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(file), $"no screenshot {name}.png\n{run.Output}");
            Assert.Equal((1280, 720), WindowJourney.PngSize(file));
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))), $"{name}.png is the same picture as an earlier one");
        }
        Assert.Equal(AdvertShots.Length, run.Said.Count(s => s.Line.Contains("Screenshot saved to", StringComparison.Ordinal)));

        if (Environment.GetEnvironmentVariable(ShotsCopyVariable) is { Length: > 0 } copyTo)
        {
            Directory.CreateDirectory(copyTo);
            foreach (var name in AdvertShots) File.Copy(Path.Combine(shots, name + ".png"), Path.Combine(copyTo, name + ".png"), overwrite: true);
        }
    }

    /// <summary>The steps of the journey with adverts, in order, as the trace has them; the score the run made.</summary>
    private static int AssertAdvertJourney(TraceWalk walk, IReadOnlyList<JsonElement> trace)
    {
        walk.Next("scene", "name", KivraneSetup.StartScene, "the start-up scene");
        walk.Next("ad", e => e.Str("format") == "interstitial" && e.Str("action") == "show", "the start advert");
        walk.Next("dialog-answer", e => e.Str("kind") == "interstitial-ad" && e.Str("answer") == "closed", "the start advert closed");
        long menu = walk.Next("scene", "name", KivraneSetup.MenuScene, "the menu after the start advert").FrameOf();
        Assert.DoesNotContain(trace, e => e.Str("event") == "scene" && e.FrameOf() < menu && e.Str("name") != KivraneSetup.StartScene);

        var music = walk.Next("audio", e => e.Str("name") == "AudioSourceBackgroundMusic" && e.Str("action") == "play", "the music after yes");
        Assert.True(music.GetProperty("loop").GetBoolean(), "the menu music does not loop");
        walk.Next("active", e => e.Str("name") == "BannerAd" && e.GetProperty("value").GetBoolean(), "the menu's banner");

        long play = walk.Next("scene", "name", KivraneSetup.GamePlayScene, "the run's scene").FrameOf();
        long over = walk.Next("active", e => e.Str("name") == "GameOverPassAnim" && e.GetProperty("value").GetBoolean(), "the run's end at an obstacle").FrameOf();
        var jumps = trace.Count(e => e.Str("event") == "anim" && e.Str("name") == "Player" && e.FrameOf() > play && e.FrameOf() < over
            && e.Str("param") is "Flying" or "ShortJump" or "LongJump" or "FlyingJump" && e.GetProperty("value").GetBoolean());
        Assert.True(jumps >= 2, $"{jumps} jumps in the run");

        walk.Next("ad", e => e.Str("format") == "interstitial" && e.Str("action") == "show", "the interstitial at the run's end");
        walk.Next("dialog-answer", e => e.Str("kind") == "interstitial-ad" && e.Str("answer") == "closed", "the interstitial closed");
        long popup = walk.Next("active", e => e.Str("name") == "GameCanvas" && e.GetProperty("value").GetBoolean(), "the popup").FrameOf();
        walk.Next("active", e => e.Str("name") == "BannerAd" && e.GetProperty("value").GetBoolean(), "the popup's banner");
        int score = PopupScore(trace, popup);

        walk.Next("dialog", "kind", "country-list", "the country list");
        walk.Next("dialog-answer", e => e.Str("kind") == "country-list" && e.Str("answer") == "Norway", "the country picked");
        walk.Next("prefs", e => e.Str("key") == "player_name" && e.Str("value") == PlayerName, "the name stored");
        walk.Next("prefs", e => e.Str("key") == "country_name" && e.Str("value") == "Norway", "the country stored");
        walk.Next("dialog", "kind", "wait", "the wait message");
        var sent = walk.Next("http", e => e.Str("url").Contains("&Name=", StringComparison.Ordinal), "the submission").Str("url");
        Assert.Contains($"&Name={SentName}&Country=Norway&Score={score.ToString(CultureInfo.InvariantCulture)}&junk=", sent, StringComparison.Ordinal);
        var rank = walk.Next("dialog", "kind", "one-button", "the rank message");
        Assert.Equal(FirstRank, rank.Str("message"));

        // The second run's popup reads the board the submission went to.
        walk.Next("active", e => e.Str("name") == "TapToStart" && e.GetProperty("value").GetBoolean(), "the next run waiting");
        walk.Next("active", e => e.Str("name") == "GameCanvas" && e.GetProperty("value").GetBoolean(), "the second popup");
        walk.Next("text", e => e.Str("name") == "GlobalNameText" && e.Str("value") == SentName, "the world best's name");
        walk.Next("text", e => e.Str("name") == "GlobalBestScoreText" && e.Str("value") == score.ToString(CultureInfo.InvariantCulture), "the world best's score");

        walk.Next("scene", "name", KivraneSetup.MenuScene, "the menu after the popup");
        walk.Next("text", e => e.Str("name") == "ScoreBoardPlayer1Name" && e.Str("value") == $"{PlayerName} {score}", "the board's first row");
        walk.Next("sprite", e => e.Str("name") == "ScoreBoardPlayer1Flag", "its flag");

        walk.Next("active", e => e.Str("name") == "LanguageSelectDialog" && e.GetProperty("value").GetBoolean(), "the language panel");
        walk.Next("prefs", e => e.Str("key") == "language_selected" && e.Str("value") == "French", "French chosen");
        walk.Next("sprite", e => e.Str("name") == "LanguageSelector" && e.Str("resource").EndsWith("/French", StringComparison.Ordinal), "the French flag");
        walk.Next("text", e => e.Str("name") == "PlayLabel" && e.Str("value") == "JOUER", "the menu in French");

        walk.Next("text", e => e.Str("name") == "messageText" && e.Str("value") == "Do you want to exit?", "the exit question");
        return score;
    }

    // ---- journey 2: adverts off, every host down ----------------------------------------------

    private const string DownScript = """
        # No advert network: the start-up scene gives way to the menu at the start timer's first tick.
        0 wait-for loadingImage
        10 screenshot {shots}/01-start-up.png
        10 wait-for SoundYesButton 900
        30 screenshot {shots}/02-sound-question.png
        31 click SoundYesButton
        60 screenshot {shots}/03-menu.png
        61 click PlayButton
        61 wait-for TapToStart 600
        30 tap
        61 tap
        156 tap
        # No interstitial: the popup follows the run's end at once.
        156 wait-for GameCanvas 3600
        30 screenshot {shots}/04-popup.png
        31 click SubmitButton
        31 wait-for PlayerNameFieldIf 300
        10 click PlayerNameFieldIf
        12 type Offline Player
        14 key Tab
        16 type Chile
        30 screenshot {shots}/05-submit-dialog.png
        31 click submit_score
        31 wait-for NativeDialogPositive 3600
        10 screenshot {shots}/06-connection-failure.png
        11 click NativeDialogPositive
        40 click ExitButton
        40 wait-for PlayButton 1800
        30 click ScoreButton
        30 wait-for NativeToast 3600
        5 screenshot {shots}/07-no-board.png
        90 click LanguageButton
        90 wait-for LanguageSelectDialog 600
        30 click Language_8
        90 back
        90 wait-for ExitYesButton 600
        30 screenshot {shots}/08-exit-question.png
        31 click ExitYesButton
        """;

    /// <summary>The bounds the game keeps with every host down: the start timer's and a download's.</summary>
    private const double StartTimerSeconds = 8.5;
    private const double DownloadLimitSeconds = 30;
    /// <summary>What a loaded machine may add to a bound: starting the process, a slow frame.</summary>
    private const double Slack = 5;

    [SkippableFact]
    public void WithAdvertsOffAndEveryHostDownEachFailureComesWithinItsBoundAndTheJourneyGoesOnInTheWindow()
    {
        var why = WindowJourney.Unavailable();
        Skip.If(why != null, why);
        var down = WindowJourney.ClosedLoopbackAddress();
        var shots = ShotsOf("hosts-down");
        var run = WindowJourney.Run(DownScript, shots,
            ["--seed", "3", "--set", "ads=off", "--set", "score_server=" + down, "--set", "ads_server=" + down, "--set", "content_server=" + down],
            WindowEnvironment());

        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Output}");
        AssertDownJourney(new TraceWalk(run.Trace, () => run.Output), run.Trace, down);
        Assert.DoesNotContain("built-in server", run.Output, StringComparison.Ordinal);

        // Real time, read from outside: the menu came within the start timer's bound from the
        // process's start, and each answer that never came was given up within a download's.
        var menuShown = System.Text.RegularExpressions.Regex.Match(run.Output, @"Scene 'Main_Menu_Scene' first shown (\d+) ms");
        Assert.True(menuShown.Success, run.Output);
        Assert.InRange(double.Parse(menuShown.Groups[1].Value, CultureInfo.InvariantCulture) / 1000, 0, StartTimerSeconds + Slack);
        Assert.InRange(run.When("WWW Error") - run.When("Score submission:"), 0, DownloadLimitSeconds + Slack);
        Assert.InRange(run.When("Message: " + NoBoard) - run.When("'PlayButton' shows"), 0, DownloadLimitSeconds + Slack);
        // Nothing waited for a bound at all: the whole journey is its scripted frames and little more.
        Assert.True(run.Seconds < DownloadLimitSeconds + Slack, $"the journey took {run.Seconds:0.0} s");
        foreach (var name in new[] { "01-start-up", "04-popup", "06-connection-failure", "07-no-board", "08-exit-question" })
            Assert.Equal((1280, 720), WindowJourney.PngSize(Path.Combine(shots, name + ".png")));
    }

    /// <summary>The steps of the journey with every host down, in order, as the trace has them.</summary>
    private static void AssertDownJourney(TraceWalk walk, IReadOnlyList<JsonElement> trace, string down)
    {
        bool Shown(JsonElement e, string name) => e.Str("event") == "active" && e.Str("name") == name && e.GetProperty("value").GetBoolean();
        // The banner is asked to show (its view has nothing loaded); nothing ever loads, and no interstitial shows.
        Assert.DoesNotContain(trace, e => e.Str("event") == "ad" && (e.Str("action") == "loaded" || (e.Str("format") == "interstitial" && e.Str("action") == "show")));
        Assert.Contains(trace, e => e.Str("event") == "ad" && e.Str("action") == "failed");
        Assert.DoesNotContain(trace, e => Shown(e, "BannerAd") || Shown(e, "InterstitialAd"));
        Assert.All(trace.Where(e => e.Str("event") == "http" && e.Str("url").StartsWith("http", StringComparison.Ordinal)),
            e => Assert.StartsWith(down + "/", e.Str("url"), StringComparison.Ordinal));

        walk.Next("scene", "name", KivraneSetup.StartScene, "the start-up scene");
        // The start timer's first tick at half a second finds both networks failed; the menu follows.
        long menu = walk.Next("scene", "name", KivraneSetup.MenuScene, "the menu").FrameOf();
        Assert.InRange(menu, 30, 32);
        walk.Next("audio", e => e.Str("name") == "AudioSourceBackgroundMusic" && e.Str("action") == "play", "the music after yes");

        walk.Next("scene", "name", KivraneSetup.GamePlayScene, "the run's scene");
        long over = walk.Next("active", e => Shown(e, "GameOverPassAnim"), "the run's end").FrameOf();
        long popup = walk.Next("active", e => Shown(e, "GameCanvas"), "the popup without an advert").FrameOf();
        // The game-over animation and the advert cycle that ends on the next frame: about three seconds.
        Assert.InRange(popup - over, 1, 4 * 60);
        walk.Next("text", e => e.Str("name") == "GlobalNameText" && e.Str("value") == "Not found", "no world best");
        walk.Next("text", e => e.Str("name") == "GlobalBestScoreText" && e.Str("value") == "0", "no world best's score");

        walk.Next("prefs", e => e.Str("key") == "player_name" && e.Str("value") == "Offline Player", "the name stored");
        walk.Next("prefs", e => e.Str("key") == "country_name" && e.Str("value") == "Chile", "the country stored");
        walk.Next("dialog", "kind", "wait", "the wait message");
        walk.Next("http", e => e.Str("url").Contains("&Name=Offline_Player&Country=Chile&Score=", StringComparison.Ordinal), "the submission");
        Assert.Equal(NoConnection, walk.Next("dialog", "kind", "one-button", "the connection failure").Str("message"));

        walk.Next("scene", "name", KivraneSetup.MenuScene, "the menu after the popup");
        walk.Next("toast", "text", NoBoard, "no board");
        Assert.False(trace.Last(e => e.Str("event") == "active" && e.Str("name") == "LeaderBoardDlg").GetProperty("value").GetBoolean(), "the board stayed open");
        walk.Next("prefs", e => e.Str("key") == "language_selected" && e.Str("value") == "GERMAN", "German chosen");
        walk.Next("text", e => e.Str("name") == "PlayLabel" && e.Str("value") == "SPIELEN", "the menu in German");
        walk.Next("text", e => e.Str("name") == "messageText" && e.Str("value") == "Do you want to exit?", "the exit question");
    }

    // ---- the headless twins: the same journeys through the harness's own input ---------------

    /// <summary>
    /// Frames at a window's pace until the condition holds: adverts and the servers answer in
    /// real time, and the start timer and the advert's close count game time, so the two keep the
    /// share of each other they have for a player.
    /// </summary>
    private static bool Paced(GameHarness h, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            h.Step();
            Thread.Sleep(16);
        }
        return condition();
    }

    private static void Type(GameHarness h, string text)
    {
        h.Input.TypedCharacters.AddRange(text);
        h.Step();
    }

    private static void Press(GameHarness h, Key key)
    {
        h.Input.SetKey(key, true);
        h.Step();
        h.Input.SetKey(key, false);
        h.Step();
    }

    /// <summary>Until an interstitial of either network is ready for the run's end, as the menu's time gives it to a player.</summary>
    private static void AnInterstitialReady(GameHarness h) =>
        Assert.True(Paced(h, () => RequestZunkAdsFull.interstitial?.IsLoaded() == true || RequestZunkAdsFull.Instance?.isFacebookAdLoaded == true, 15),
            "no interstitial loaded for the run's end");

    /// <summary>A run as the script plays it: the tap that starts it, jumps, then nothing until an obstacle ends it.</summary>
    private static void PlayARun(GameHarness h)
    {
        Assert.True(h.StepUntil(() => h.Visible("TapToStart"), 120), "the run is not waiting for its tap");
        h.Tap();
        foreach (int wait in new[] { 28, 93, 92 })
        {
            h.Step(wait);
            h.Tap();
        }
        Assert.True(h.StepUntil(() => !GamePlayHandler.mIsRun, 6000), "the run never met an obstacle");
    }

    private static List<JsonElement> TraceOf(GameHarness h) => [.. h.Trace.Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    [Fact]
    public void WithAdvertsTheSameJourneyOnTheHeadlessHost()
    {
        using var h = new GameHarness(realNetwork: true, scene: null, options: o => o.Set["ads"] = "on");
        Assert.Equal(KivraneSetup.StartScene, h.Game.ActiveSceneName);
        Assert.True(h.Visible("loadingImage"));

        Assert.True(Paced(h, () => h.Visible("InterstitialClose"), 15), "no start advert, or no close control on it");
        Assert.Equal(KivraneSetup.StartScene, h.Game.ActiveSceneName);
        h.Click("InterstitialClose");
        Assert.True(Paced(h, () => h.Visible("SoundYesButton"), 5), "no sound question after the start advert");
        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
        h.StepSeconds(0.5);
        h.Click("SoundYesButton");
        Assert.True(EntryExitDialogHandler.mIsSoundEnable);
        Assert.True(Paced(h, () => h.Visible("BannerAd"), 10), "the menu shows no banner");

        h.Click("PlayButton");
        Assert.True(h.StepUntil(() => h.Game.ActiveSceneName == KivraneSetup.GamePlayScene, 60), "play did not start the run's scene");
        AnInterstitialReady(h);
        PlayARun(h);
        Assert.True(h.StepUntil(() => h.Visible("InterstitialClose"), 600), "no interstitial at the run's end");
        Assert.False(h.Visible("GameCanvas"));
        h.Click("InterstitialClose");
        Assert.True(Paced(h, () => h.Visible("GameCanvas") && h.Visible("BannerAd"), 10), "no popup with its banner after the advert");

        h.Click("SubmitButton");
        h.Click("PlayerNameFieldIf");
        Type(h, PlayerName);
        h.Click("country_select");
        Type(h, "Norw");
        h.Click("CountryRow_1");
        Assert.True(h.StepUntil(() => SubmitRig.Field("ContryNameIf").Text == "Norway", 30), "the picked country never reached its field");
        h.Click("submit_score");
        Assert.True(h.Visible("NativeWait"));
        Assert.True(h.StepUntilAnswered(() => h.Visible("NativeDialogPositive")), "no rank message");
        Assert.Equal(FirstRank, h.Text("NativeDialogMessage"));
        h.Click("NativeDialogPositive");

        h.Click("RestartButton");
        AnInterstitialReady(h);
        PlayARun(h);
        Assert.True(h.StepUntilAnswered(() => h.Visible("InterstitialClose") || h.Visible("GameCanvas"), 900), "the second run's end never came");
        if (h.Visible("InterstitialClose")) h.Click("InterstitialClose");
        Assert.True(h.StepUntilAnswered(() => h.Visible("GameCanvas")), "no second popup");
        Assert.Equal(SentName, h.Text("GlobalNameText"));
        Assert.Equal("Norway", h.Text("CountryNameText"));

        h.Click("ExitButton");
        Assert.True(Paced(h, () => h.Visible("InterstitialClose") || h.Game.ActiveSceneName == KivraneSetup.MenuScene, 10), "leaving the popup led nowhere");
        if (h.Visible("InterstitialClose")) h.Click("InterstitialClose");
        Assert.True(Paced(h, () => h.Visible("PlayButton"), 5), "no menu after the popup");
        h.StepSeconds(0.5);
        h.Click("ScoreButton");
        Assert.True(h.StepUntilAnswered(() => ScoreModuleHandler.mCounterForFlag > 10), "the board's flags never finished");
        Assert.Equal("Norway", h.Text("ScoreBoardPlayer1Country"));

        h.Click("LeaderBoardClose");
        h.Click("LanguageButton");
        Assert.True(h.Visible("LanguageSelectDialog"));
        h.Click("Language_2");
        h.Step();

        h.PressBack();
        h.StepSeconds(0.35);
        Assert.True(h.Visible("ExitYesButton"), "no exit question");
        h.Click("ExitYesButton");
        Assert.True(h.Game.QuitRequested, "yes did not end the game");
        Assert.Equal(0, h.Game.ExitCode);

        var trace = TraceOf(h);
        AssertAdvertJourney(new TraceWalk(trace, () => string.Join("\n", h.Game.Log.Lines)), trace);
    }

    [Fact]
    public void WithAdvertsOffAndEveryHostDownTheSameJourneyOnTheHeadlessHost()
    {
        var down = WindowJourney.ClosedLoopbackAddress();
        var whole = Stopwatch.StartNew();
        using var h = new GameHarness(realNetwork: true, scene: null, options: o =>
        {
            o.Set["ads"] = "off";
            o.Set["score_server"] = down;
            o.Set["ads_server"] = down;
            o.Set["content_server"] = down;
        });

        // Game time, each refused request landing before the next frame as it does in a window:
        // the start timer's first tick finds both networks failed.
        Assert.True(h.StepUntilAnswered(() => h.Visible("SoundYesButton"), (int)(StartTimerSeconds * 60)), "no menu within the start timer");
        h.StepSeconds(0.5);
        h.Click("SoundYesButton");
        h.StepSeconds(1);
        Assert.False(h.Visible("BannerAd"));

        h.Click("PlayButton");
        Assert.True(h.StepUntil(() => h.Game.ActiveSceneName == KivraneSetup.GamePlayScene, 60), "play did not start the run's scene");
        // The first request for the world best fails at once: nothing answers on that port.
        var clock = Stopwatch.StartNew();
        Assert.True(h.StepUntilInRealTime(() => TopScorerFetcher.mGlobaltopScore != null, TimeSpan.FromSeconds(DownloadLimitSeconds + Slack)), "the world best neither came nor failed");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, DownloadLimitSeconds);
        PlayARun(h);
        Assert.True(h.StepUntilAnswered(() => h.Visible("GameCanvas"), 600), "no popup");
        Assert.Equal("Not found", h.Text("GlobalNameText"));

        h.Click("SubmitButton");
        h.Click("PlayerNameFieldIf");
        Type(h, "Offline Player");
        Press(h, Key.Tab);
        Type(h, "Chile");
        h.Click("submit_score");
        clock.Restart();
        Assert.True(h.StepUntilInRealTime(() => h.Visible("NativeDialogPositive"), TimeSpan.FromSeconds(DownloadLimitSeconds + Slack)), "no answer to the submission");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, DownloadLimitSeconds);
        Assert.Equal(NoConnection, h.Text("NativeDialogMessage"));
        h.Click("NativeDialogPositive");

        h.Click("ExitButton");
        Assert.True(h.StepUntil(() => h.Visible("PlayButton"), 120), "no menu after the popup");
        h.StepSeconds(0.5);
        h.Click("ScoreButton");
        clock.Restart();
        Assert.True(h.StepUntilInRealTime(() => h.Visible("NativeToast"), TimeSpan.FromSeconds(DownloadLimitSeconds + Slack)), "the board neither came nor failed");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, DownloadLimitSeconds);
        Assert.Equal(NoBoard, h.Text("NativeToastText"));
        Assert.False(h.Visible("LeaderBoardDlg"));

        h.Click("LanguageButton");
        h.Click("Language_8");
        h.Step();
        h.PressBack();
        h.StepSeconds(0.35);
        h.Click("ExitYesButton");
        Assert.True(h.Game.QuitRequested, "yes did not end the game");
        Assert.Equal(0, h.Game.ExitCode);

        var trace = TraceOf(h);
        AssertDownJourney(new TraceWalk(trace, () => string.Join("\n", h.Game.Log.Lines)), trace, down);
        Assert.True(whole.Elapsed.TotalSeconds < DownloadLimitSeconds, $"the journey took {whole.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The score the popup offers: the run's coins and seconds as its texts show them.</summary>
    private static int PopupScore(IReadOnlyList<JsonElement> trace, long popup)
    {
        string Last(string name) => trace.Last(e => e.Str("event") == "text" && e.Str("name") == name && e.FrameOf() <= popup).Str("value");
        int coins = int.Parse(Last("CurrentScoreText"), CultureInfo.InvariantCulture);
        var time = Last("EarnedTimeText").Split(':');
        return coins + int.Parse(time[0], CultureInfo.InvariantCulture) * 60 + int.Parse(time[1], CultureInfo.InvariantCulture);
    }
}
