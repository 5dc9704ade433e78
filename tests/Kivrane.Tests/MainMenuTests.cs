/*
 * Drives the main menu on a headless game: a test builds a harness, presses buttons or keys by
 * object name, steps frames, and then reads visibility, labels, preferences or trace lines. Many
 * tests start from Answered, because the sound question lies over the menu on a first visit and
 * has to go before the menu can be used. Switches and events such as mIsSoundEnable and
 * _mRateUsEvent are static members of the handlers, so they are reached through the class and not
 * through a harness. Preferences outlive a game only when a test passes the same store to the next
 * harness. The last exit test runs the real program as a separate process with a scripted input
 * file.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The main menu on the headless host: its buttons, the sound switch, the back key and the rating question.</summary>
public sealed class MainMenuTests
{
    private const string Menu = KivraneSetup.MenuScene;

    /// <summary>A menu whose sound question has been answered (yes turns the sound on).</summary>
    private static GameHarness Answered(bool yes = false, IPreferenceStore? prefs = null, FakeHttp? http = null)
    {
        // The caller owns the returned harness and disposes it. Prefs and http are passed on as
        // given, so a test can seed a store or canned answers before the menu starts.
        var h = new GameHarness(prefs: prefs, http: http, scene: Menu);
        h.Step(10);
        Assert.True(h.Visible("EntryExitDialog"), "the sound question is not up on the first visit");
        h.Click(yes ? "SoundYesButton" : "SoundNoButton");
        h.Step();
        Assert.False(h.Visible("EntryExitDialog"));
        return h;
    }

    // Clip 0 of the menu's effects player is the click.
    private static int Clicks(GameHarness h) => h.TraceOf("audio").Count(l =>
        l.Contains("\"name\":\"OneShotAudioPlayer_1\"", StringComparison.Ordinal) && l.Contains("\"action\":\"play\",\"clip\":0,", StringComparison.Ordinal));

    /// <summary>
    /// Gives the resource path of the button's current sprite, to be compared with
    /// MainMenuHandler.VolumeOn and VolumeOff. A missing component or sprite throws and so fails
    /// the test.
    /// </summary>
    private static string Icon(GameHarness h) => h.Get("SoundButton").GetComponent<UIImage>()!.Sprite!.Resource;

    /// <summary>
    /// Each case names a button, the kind of trace event it must cause and a piece of text that
    /// event must contain. Only a fragment is compared, so the rest of the address or payload may
    /// change freely.
    /// </summary>
    [Theory]
    [InlineData("RateUsButton", "open", "store/apps/details?id=com.kivrane.game")]
    [InlineData("SocialButton", "open", "https://social.example.com/kivrane")]
    [InlineData("MoreAppsButton", "open", "store/apps/dev?id=")]
    [InlineData("ShareButton", "share", "com.kivrane.game")]
    [InlineData("SettingsButton", "dialog", "\"kind\":\"settings\"")]
    public void EachOutsideButtonClicksAndGoesThroughThePlatform(string button, string ev, string fragment)
    {
        using var h = Answered(yes: true);
        // Counted after the sound question is gone, so whatever that answer played is already in
        // the baseline and the button must add exactly one click.
        int clicks = Clicks(h);
        h.Click(button);
        h.Step();
        Assert.Contains(h.TraceOf(ev), l => l.Contains(fragment, StringComparison.Ordinal));
        Assert.Equal(clicks + 1, Clicks(h));
    }

    [Fact]
    public void PlayLoadsTheRunAndScoresOpenTheBoard()
    {
        var http = new FakeHttp();
        // The key is the tail of the address asserted below. Records end with a br tag and their
        // fields are split by #, so the first is Mila_Nov, Norway, 120.
        http.Answers["Gamecode=Kivrane"] = "Mila_Nov#Norway#120<br/>Ann#Chile#99<br/>";
        using var h = Answered(http: http);
        h.Click("ScoreButton");
        h.Step(3);
        Assert.True(h.Visible("LeaderBoardDlg"));
        Assert.Contains(http.Asked, u => u.EndsWith("/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane", StringComparison.Ordinal));
        // The underscore in the received name must appear as a space. Only the start of the label
        // is compared, so padding or other text after the name does not matter.
        Assert.StartsWith("Mila Nov", h.Text("ScoreBoardPlayer1"), StringComparison.Ordinal);

        // A second game, because the first one still has the board open. Both live until the
        // method ends and are disposed in reverse order, p before h.
        using var p = Answered();
        p.Click("PlayButton");
        p.Step();
        Assert.Equal(KivraneSetup.GamePlayScene, p.Game.ActiveSceneName);
    }

    [Fact]
    public void TheSoundButtonFlipsTheSwitchTheIconAndTheMusicAndTwicePutsThemBack()
    {
        using var h = Answered(yes: false);
        Assert.Equal(MainMenuHandler.VolumeOff, Icon(h));
        var music = h.Get("AudioSourceBackgroundMusic").GetComponent<BackgroundMusicHandler>()!;

        // No step follows the click: the switch, the icon and the music must all change within the
        // click itself.
        h.Click("SoundButton");
        Assert.True(EntryExitDialogHandler.mIsSoundEnable);
        Assert.Equal(MainMenuHandler.VolumeOn, Icon(h));
        Assert.Equal(0, music.mLastPlayedMusicIndex);
        // The action is matched with its quotes, so a longer word that merely contains play does
        // not count.
        Assert.Contains(h.TraceOf("audio"), l => l.Contains("AudioSourceBackgroundMusic", StringComparison.Ordinal) && l.Contains("\"play\"", StringComparison.Ordinal));

        h.Click("SoundButton");
        Assert.False(EntryExitDialogHandler.mIsSoundEnable);
        Assert.Equal(MainMenuHandler.VolumeOff, Icon(h));
        Assert.Contains(h.TraceOf("audio"), l => l.Contains("AudioSourceBackgroundMusic", StringComparison.Ordinal) && l.Contains("\"stop\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBackKeyAsksToLeaveAfterAThirdOfASecondAndIsIgnoredWhileTheQuestionIsUp()
    {
        using var h = Answered();
        h.PressBack();
        // The question is due 0.3 s after the press. At 0.2 s it must still be hidden, and the
        // next 0.15 s bring the total to 0.35 s, just past the delay.
        h.StepSeconds(0.2);
        Assert.False(h.Visible("EntryExitDialog"), "the exit question came before its 0.3 s");
        h.StepSeconds(0.15);
        Assert.True(h.Visible("EntryExitDialog"));
        Assert.Equal("Exit game", h.Text("titleText"));
        Assert.Equal("Do you want to exit?", h.Text("messageText"));
        // The exit question uses the same EntryExitDialog object as the sound question, so the
        // sound buttons must be hidden when it opens for leaving.
        Assert.False(h.Visible("SoundOnOffButtons"));
        // Taken while the question is up. If the second back press opened it again and registered
        // another exit listener, the count after the wait would differ.
        int listeners = EntryExitDialogHandler._OnExitButtonClickEvent.Count;

        h.PressBack();
        // Longer than the 0.3 s delay, so a question started by the second press would have had
        // time to open.
        h.StepSeconds(0.5);
        Assert.Equal(listeners, EntryExitDialogHandler._OnExitButtonClickEvent.Count);

        h.Click("ExitNoButton");
        Assert.False(h.Visible("EntryExitDialog"));
        Assert.False(h.Game.QuitRequested);
    }

    [Fact]
    public void TheBackKeyClosesTheBoardFirstAndThenAsksToLeave()
    {
        using var h = Answered();
        h.Click("ScoreButton");
        // The board is checked without a step in between, so it must close at once, unlike the
        // exit question, which waits.
        h.PressBack();
        Assert.False(h.Visible("LeaderBoardDlg"));
        h.StepSeconds(0.5);
        Assert.False(h.Visible("EntryExitDialog"), "one press both closed the board and asked to leave");

        h.PressBack();
        h.StepSeconds(0.35);
        Assert.True(h.Visible("EntryExitDialog"));
    }

    [Fact]
    public void TheBackKeyClosesTheRatingQuestionWithoutAnAnswer()
    {
        var prefs = new MemoryPreferenceStore();
        // A counter of 2 makes this visit ask for a rating once sound is accepted, and the visit
        // then raises it to 3, as checked at the end.
        prefs.SetInt(RateUsHandler.RATE_US_SHOW_COUNTER_PREFEB, 2);
        using var h = Answered(yes: true, prefs: prefs);
        Assert.True(h.Visible("RateUsCanvas"));
        h.PressBack();
        Assert.False(h.Visible("RateUsCanvas"));
        h.StepSeconds(0.5);
        Assert.False(h.Visible("EntryExitDialog"));
        // The flag still reads 1, so the question may return on a later visit. An answer that
        // opens mail or the store sets it to 0 instead.
        Assert.Equal(1, prefs.GetInt(RateUsHandler.RATE_US_DIALOG_PREFEB, 1));
        Assert.Equal(3, prefs.GetInt(RateUsHandler.RATE_US_SHOW_COUNTER_PREFEB, 1));
    }

    [Fact]
    public void TheRatingQuestionComesInTheSecondAndFourthProcessThatSaysYesToSound()
    {
        // One store for every process, as the preference file outlives each one.
        var prefs = new MemoryPreferenceStore();
        var asked = new List<bool>();
        foreach (bool yes in new[] { true, false, true, true, true })
        {
            // Declared inside the loop, so each game is disposed before the next one starts, as
            // with real processes.
            using var h = Answered(yes, prefs);
            asked.Add(h.Visible("RateUsCanvas"));
            // Remind me later is the answer that leaves the question enabled; a smiley here would
            // stop it from coming back in the fifth process.
            if (h.Visible("RateUsCanvas")) h.Click("RemindMeLetter");
        }
        // The process that said no neither asked nor counted.
        Assert.Equal([false, false, true, false, true], asked);
        // The counter reads as 1 at first and rises once for each yes: 1 to 2 without asking, 2 to
        // 3 asking, 3 to 4 without, 4 to 5 asking. The no in between leaves it alone.
        Assert.Equal(5, prefs.GetInt(RateUsHandler.RATE_US_SHOW_COUNTER_PREFEB, 1));
        Assert.Equal(1, prefs.GetInt(RateUsHandler.RATE_US_DIALOG_PREFEB, 1));
    }

    /// <summary>
    /// The lower smileys and the feedback button lead to a mail, smileys 4 and 5 to the store page.
    /// A null means the control must open nothing.
    /// </summary>
    [Theory]
    [InlineData("Smiley_1", "mailto:")]
    [InlineData("Smiley_3", "mailto:")]
    [InlineData("Smiley_4", "store/apps/details?id=com.kivrane.game")]
    [InlineData("Smiley_5", "store/apps/details?id=com.kivrane.game")]
    [InlineData("FeedbackButton", "mailto:")]
    [InlineData("RemindMeLetter", null)]
    public void EachAnswerToTheRatingQuestion(string control, string? opens)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(RateUsHandler.RATE_US_SHOW_COUNTER_PREFEB, 2);
        using var h = Answered(yes: true, prefs: prefs);
        Assert.Equal("TAP SMILEY TO RATE US", h.Text("tap_Smiley_to_rate_us"));
        Assert.Equal("Remind me later", h.Text("RemindMeLetter"));
        var reports = new List<RateUsHandler.ERateUsHandler>();
        // Subscribed only once the question is on screen, so the list holds just what the answer
        // reports. It must be a single EDialogExit for every control.
        RateUsHandler._mRateUsEvent.Add(reports.Add);

        h.Click(control);
        Assert.False(h.Visible("RateUsCanvas"));
        Assert.Equal([RateUsHandler.ERateUsHandler.EDialogExit], reports);
        // Opening mail or the store settles the matter and stores 0; Remind me later keeps 1.
        Assert.Equal(opens == null ? 1 : 0, prefs.GetInt(RateUsHandler.RATE_US_DIALOG_PREFEB, 1));
        var opened = h.TraceOf("open").ToList();
        if (opens == null) Assert.Empty(opened);
        else Assert.Contains(opened, l => l.Contains(opens, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(7, "ИГРАТЬ", "ЯЗЫК")]
    [InlineData(10, "OYNA", "DİL")]
    [InlineData(9, "JOACĂ", "LIMBĂ")]
    public void TheMenuSpeaksTheChosenLanguageAndKeepsItAtTheNextStart(int button, string play, string language)
    {
        var prefs = new MemoryPreferenceStore();
        // A block, not a declaration, so the first game is fully disposed before the second starts
        // and only the preference store links them.
        using (var h = Answered(prefs: prefs))
        {
            Assert.Equal(("PLAY", "LANGUAGE"), (h.Text("PlayLabel"), h.Text("LanguageButtonLabel")));
            h.Click("LanguageButton");
            h.Step(2);
            h.Click($"Language_{button}");
            h.Step(2);
            Assert.Equal((play, language), (h.Text("PlayLabel"), h.Text("LanguageButtonLabel")));
        }
        // Started without answering the sound question: the stored language must already be on the
        // labels two steps after the start.
        using var again = new GameHarness(prefs: prefs, scene: Menu);
        again.Step(2);
        Assert.Equal((play, language), (again.Text("PlayLabel"), again.Text("LanguageButtonLabel")));
    }

    [Fact]
    public void BackOnTheLanguagePanelClosesItAndAsksNothing()
    {
        using var h = Answered();
        h.Click("LanguageButton");
        h.Step(2);
        Assert.True(h.Visible("LanguageSelectDialog"));
        h.PressBack();
        // Past the 0.3 s delay of the exit question, so its absence shows that the press was spent
        // on the panel.
        h.StepSeconds(0.5);
        Assert.False(h.Visible("LanguageSelectDialog"));
        Assert.False(h.Visible("EntryExitDialog"), "the back key that closed the language panel also asked to exit");
    }

    [Fact]
    public void TheKeyboardAnswersTheQuestionAndReachesEveryButton()
    {
        // Answered is not used, because here the sound question itself is to be answered from the
        // keyboard.
        using var h = new GameHarness(scene: Menu);
        h.Step(10);
        Key(h, Engine.Key.Tab);
        Assert.True(h.Game.Ui.FocusVisible);
        // Over the question only its own controls are reachable: the promotion picture above, then the answers.
        Assert.Equal("zunk_ads_image", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Tab);
        Assert.Equal("SoundNoButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Right);
        Assert.Equal("SoundYesButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Enter);
        Assert.True(EntryExitDialogHandler.mIsSoundEnable);
        Assert.False(h.Visible("EntryExitDialog"));

        // The dialog went: the next press shows the focus on the menu, and the arrows walk it.
        Key(h, Engine.Key.PadDown);
        Assert.Equal("PlayButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Down);
        Assert.Equal("ShareButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Left);
        Assert.Equal("SocialButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        var seen = new HashSet<string>();
        // Twelve presses for nine expected buttons leave room for other stops. Superset ignores
        // the order and any extra names.
        for (int i = 0; i < 12; i++)
        {
            Key(h, Engine.Key.Tab);
            seen.Add(h.Game.Ui.FocusedButton!.GameObject.Name);
        }
        Assert.Superset(new HashSet<string> { "PlayButton", "RateUsButton", "SoundButton", "SocialButton", "ShareButton", "ScoreButton", "SettingsButton", "MoreAppsButton", "LanguageButton" }, seen);

        // Escape acts as the back key, so the exit question again needs more than 0.3 s to appear.
        Key(h, Engine.Key.Escape);
        h.StepSeconds(0.35);
        Assert.True(h.Visible("EntryExitDialog"));
        Key(h, Engine.Key.Tab);
        Assert.Equal("zunk_ads_image", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Tab);
        Assert.Equal("ExitNoButton", h.Game.Ui.FocusedButton!.GameObject.Name);
        Key(h, Engine.Key.Space);
        Assert.False(h.Visible("EntryExitDialog"));

        // A mouse press takes the mark away.
        h.Click("ShareButton");
        Assert.False(h.Game.Ui.FocusVisible);
    }

    [Fact]
    public void TheRunKeepsItsArrowKeysWhileNoButtonIsOnScreen()
    {
        // Without a scene argument the harness opens the run, where Up must reach the character
        // and not wake the button focus.
        using var h = new GameHarness();
        h.Step(2);
        Key(h, Engine.Key.Up);
        Assert.False(h.Game.Ui.FocusVisible);
        Assert.True(h.Controller.mIsPlaying, "Up did not start the run");
    }

    [Fact]
    public void LeavingARunComesBackToTheMenuWithoutAskingAboutSoundAgain()
    {
        using var h = Answered();
        h.Click("PlayButton");
        h.Step(3);
        h.PressBack();
        h.StepSeconds(0.3);
        Assert.True(h.Visible("GameCanvas"));
        h.Click("ExitButton");
        Assert.True(h.StepUntil(() => h.Game.ActiveSceneName == Menu, 600));
        // The same ten steps in which Answered expects the question on a first visit, so it had
        // its chance to appear.
        h.Step(10);
        Assert.False(h.Visible("EntryExitDialog"));
        // Kept objects are not made again by the menu's second visit.
        Assert.Single(h.Game.Objects, o => o.Name == "LanguageLoader");
        Assert.Single(h.Game.Objects, o => o.Name == "AudioSourceBackgroundMusic");
    }

    [Fact]
    public void WithoutSceneTheGameOpensOnTheMenuAndAConfirmedExitEndsTheProcessWithCodeZero()
    {
        var dir = GameHarness.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            // The back key on frame 71 brings the question about 18 frames later at 60 frames a
            // second, well before the click on frame 111.
            var script = Path.Combine(dir, "input.txt");
            // The menu comes on frame 31, after the start-up scene's advert cycle has failed for want of networks.
            File.WriteAllText(script, "51 click SoundNoButton\n71 back\n111 click ExitYesButton\n");
            var trace = Path.Combine(dir, "trace.jsonl");
            // No scene is passed, so the program picks its own start. The frame limit is far out
            // of reach and the run can end in time only through the confirmed exit.
            var (code, _, err) = GameProcess.Run(["--headless", "--frames", "1000000", "--data-dir", Path.Combine(dir, "data"), "--input", script, "--trace", trace]);
            Assert.True(code == 0, err);
            var lines = File.ReadAllLines(trace);
            Assert.Contains(lines, l => l.Contains("\"event\":\"scene\"", StringComparison.Ordinal) && l.Contains(Menu, StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Game_Play_Scene", StringComparison.Ordinal));
            // It ended on the answer, not on the frame limit.
            Assert.StartsWith("{\"frame\":11", lines[^1], StringComparison.Ordinal);
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, so an
            // IOException during cleanup is swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so two frames pass per call. Without
    /// the release step, two Tabs in a row would look like one held key.
    /// </summary>
    private static void Key(GameHarness h, Key key)
    {
        h.Input.SetKey(key, true);
        h.Step();
        h.Input.SetKey(key, false);
        h.Step();
    }
}
