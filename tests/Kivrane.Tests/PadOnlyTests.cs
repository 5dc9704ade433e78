/*
 * Drives the menus, dialogs and run screens by pad keys, finding each control by exploring the
 * focus moves of the screen. WalkTo presses d-pad directions, records which button each press led
 * to, and asks FirstStepTowardsUntried for a way back when the current button has no direction
 * left to try. PressWithPad adds the A press once the focus is on the control. The recorded moves
 * last for one walk, so the layout must hold still during it. After a press the tests step the
 * game further where a panel needs time, then look at visibility, preferences or the harness's
 * trace.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// Every menu and dialog with the gamepad alone: the d-pad walks the focus to a control, A presses
/// it, B goes back. The keys go in where the window puts a pad's buttons.
/// </summary>
public sealed class PadOnlyTests
{
    private const string Menu = KivraneSetup.MenuScene;

    /// <summary>
    /// Down and up get a step each, so the game sees a whole press and the next press of the same
    /// key counts as a new one. A press therefore moves the game on by two steps.
    /// </summary>
    private static void Press(GameHarness h, Key key)
    {
        h.Input.SetKey(key, true);
        h.Step();
        h.Input.SetKey(key, false);
        h.Step();
    }

    private static Vector2 CentreOf(GameHarness h, SceneObject o) => h.Game.Ui.RectOf(o.GetComponent<UIRect>()!).Centre;

    /// <summary>
    /// Up is positive y here, and WalkTo compares these vectors with the distance between button
    /// centres. The order matters too: the sort there is stable, so directions with equal scores
    /// are tried right, left, up, down.
    /// </summary>
    private static readonly (Key Key, Vector2 Way)[] Ways =
        [(Key.PadRight, new(1, 0)), (Key.PadLeft, new(-1, 0)), (Key.PadUp, new(0, 1)), (Key.PadDown, new(0, -1))];

    /// <summary>
    /// As a player does: the d-pad the way of the control; where that leads nowhere new, another
    /// way, and back through known moves to a button with a way not yet tried, until the ring is
    /// on it. Fails when every move from every button reached was tried without reaching it.
    /// </summary>
    private static void WalkTo(GameHarness h, string control)
    {
        var target = h.Get(control);
        // Where each press from each button led. A press that leaves the focus where it was is
        // recorded as a move to the same button, which keeps it from being tried again.
        var moves = new Dictionary<(SceneObject From, Key Key), SceneObject>();
        var path = new List<string>();
        var ui = h.Game.Ui;
        // The cap also counts the presses that only bring the focus into view. Running out of it
        // ends in the same failure as running out of directions.
        for (int presses = 0; presses < 120; presses++)
        {
            var on = ui.FocusVisible ? ui.FocusedButton : null;
            if (on?.GameObject == target) return;
            // The focus can be hidden or on a button outside the current layer, for instance after
            // a dialog has opened. The press that brings it back is not put in moves, because it
            // has no valid starting button.
            if (on == null || !ui.FocusLayer().Contains(on))
            {
                Press(h, Key.PadDown); // the first press shows where the ring is
                Assert.True(ui.FocusVisible && ui.FocusLayer().Contains(ui.FocusedButton!), $"the d-pad shows no focus on the way to {control}");
                continue;
            }
            var at = on.GameObject;
            path.Add(at.Name);
            var to = CentreOf(h, target) - CentreOf(h, at);
            // Ranks the untried directions by how far they point at the target. With the target 30
            // to the right and 200 below, Down scores 200, Right 30, Left -30 and Up -200, so Down
            // is pressed first.
            var untried = Ways.OrderByDescending(w => Vector2.Dot(w.Way, to)).Select(w => w.Key).Where(k => !moves.ContainsKey((at, k))).ToList();
            var key = untried.Count > 0 ? untried[0] : FirstStepTowardsUntried(at, moves);
            if (key == Key.None) break;
            Press(h, key);
            moves[(at, key)] = ui.FocusedButton!.GameObject;
        }
        Assert.Fail($"the d-pad never reached {control}: {string.Join(" > ", path)}");
    }

    /// <summary>The first move of the shortest known way to a button that still has a way not tried; None when there is none.</summary>
    private static Key FirstStepTowardsUntried(SceneObject from, Dictionary<(SceneObject From, Key Key), SceneObject> moves)
    {
        // Maps each button reached to the key that starts the way to it. The starting button is
        // entered with None, so a loop back to it is not followed again.
        var first = new Dictionary<SceneObject, Key> { [from] = Key.None };
        var queue = new Queue<SceneObject>([from]);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            // The starting button is skipped because WalkTo asks only when all its directions are
            // used up. The search goes breadth first, so the first hit is a nearest one.
            if (node != from && Ways.Any(w => !moves.ContainsKey((node, w.Key)))) return first[node];
            foreach (var (k, _) in Ways)
            {
                if (!moves.TryGetValue((node, k), out var next) || first.ContainsKey(next)) continue;
                // A neighbour of the start takes the key pressed there, and farther buttons
                // inherit it. If Right leads to B and Down from B leads to C, both carry Right,
                // and WalkTo searches again after that press.
                first[next] = node == from ? k : first[node];
                queue.Enqueue(next);
            }
        }
        return Key.None;
    }

    private static void PressWithPad(GameHarness h, string control)
    {
        WalkTo(h, control);
        Press(h, Key.PadA);
    }

    /// <summary>
    /// The sound question is up when the menu opens and has to be answered before the menu's own
    /// buttons can be used. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness MenuAnswered()
    {
        var http = new FakeHttp();
        http.Answers["Gamecode=Kivrane"] = "Mila_Nov#Norway#120<br/>Ann#Chile#99<br/>";
        var h = new GameHarness(scene: Menu, http: http);
        h.Step(10);
        PressWithPad(h, "SoundNoButton");
        Assert.False(h.Visible("EntryExitDialog"));
        return h;
    }

    [Fact]
    public void The_sound_question_and_the_exit_question()
    {
        using var h = new GameHarness(scene: Menu);
        h.Step(10);
        PressWithPad(h, "SoundYesButton");
        Assert.True(EntryExitDialogHandler.mIsSoundEnable);
        Assert.False(h.Visible("EntryExitDialog"));

        Press(h, Key.PadB);
        h.StepSeconds(0.4);
        Assert.True(h.Visible("ExitNoButton"), "B did not ask to leave the game");
        PressWithPad(h, "ExitNoButton");
        Assert.False(h.Visible("EntryExitDialog"));
        // Answering No has to leave the game running; the second round then shows that the
        // question can be asked again and that Yes does quit.
        Assert.False(h.Game.QuitRequested);

        Press(h, Key.PadB);
        h.StepSeconds(0.4);
        PressWithPad(h, "ExitYesButton");
        Assert.True(h.Game.QuitRequested);
    }

    [Fact]
    public void The_language_panel()
    {
        using var h = MenuAnswered();
        PressWithPad(h, "LanguageButton");
        h.Step(2);
        Assert.True(h.Visible("LanguageSelectDialog"));
        PressWithPad(h, "Language_2");
        h.Step(2);
        Assert.NotEqual("PLAY", h.Text("PlayLabel"));
        Assert.False(h.Visible("LanguageSelectDialog"));

        PressWithPad(h, "LanguageButton");
        h.Step(2);
        Press(h, Key.PadB);
        h.StepSeconds(0.5);
        Assert.False(h.Visible("LanguageSelectDialog"));
        // On the bare menu B brings up the exit question, so one press must not both close the
        // panel and reach the menu behind it.
        Assert.False(h.Visible("EntryExitDialog"), "the B that closed the panel also asked to leave");

        PressWithPad(h, "LanguageButton");
        h.Step(2);
        PressWithPad(h, "LanguageClose");
        Assert.False(h.Visible("LanguageSelectDialog"));
    }

    [Fact]
    public void The_rating_question()
    {
        var prefs = new MemoryPreferenceStore();
        // With the counter stored as 2, the rating question follows the sound answer in this
        // session.
        prefs.SetInt(RateUsHandler.RATE_US_SHOW_COUNTER_PREFEB, 2);
        using var h = new GameHarness(prefs: prefs, scene: Menu);
        h.Step(10);
        PressWithPad(h, "SoundYesButton");
        Assert.True(h.Visible("RateUsCanvas"), "the rating question is not up");
        PressWithPad(h, "Smiley_5");
        Assert.False(h.Visible("RateUsCanvas"));
        Assert.Contains(h.TraceOf("open"), l => l.Contains("store/apps/details?id=com.kivrane.game", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scores_board()
    {
        using var h = MenuAnswered();
        PressWithPad(h, "ScoreButton");
        h.Step(5);
        Assert.True(h.Visible("LeaderBoardDlg"));
        Press(h, Key.PadB);
        h.Step(5);
        Assert.False(h.Visible("LeaderBoardDlg"));
        Assert.False(h.Visible("EntryExitDialog"));

        PressWithPad(h, "ScoreButton");
        h.Step(5);
        PressWithPad(h, "LeaderBoardClose");
        h.Step(2);
        Assert.False(h.Visible("LeaderBoardDlg"));
    }

    [Fact]
    public void The_settings_panel()
    {
        using var h = MenuAnswered();
        PressWithPad(h, "SettingsButton");
        h.Step(2);
        Assert.True(h.Visible("SettingsPanel"));
        // The default of -1 stands for nothing stored yet, so the first value ever written also
        // counts as a change.
        int before = h.Prefs.GetInt("settings_music_volume", -1);
        PressWithPad(h, "SettingsMusicDown");
        Assert.NotEqual(before, h.Prefs.GetInt("settings_music_volume", -1));
        PressWithPad(h, "SettingsClose");
        h.Step(2);
        Assert.False(h.Visible("SettingsPanel"));

        PressWithPad(h, "SettingsButton");
        h.Step(2);
        Press(h, Key.PadB);
        h.Step(2);
        Assert.False(h.Visible("SettingsPanel"));
    }

    [Fact]
    public void The_pause_popup_and_the_end_of_a_run()
    {
        using var h = new GameHarness();
        h.Step(2);
        // No walk is needed here: A itself starts the run, without the focus being on a control.
        Press(h, Key.PadA);
        Assert.True(h.Controller.mIsPlaying, "A did not start the run");
        Press(h, Key.PadB);
        h.StepSeconds(0.3);
        Assert.True(h.Visible("GameCanvas"), "B did not pause the run");
        PressWithPad(h, "ResumeButton");
        h.StepSeconds(5);
        Assert.True(GamePlayHandler.mIsRun, "the run did not go on");

        Press(h, Key.PadB);
        h.StepSeconds(0.3);
        PressWithPad(h, "RestartButton");
        Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 60), "the popup stayed up");
        // Restart goes back to the waiting screen and does not start a new run by itself.
        Assert.True(h.Visible("TapToStart"));
    }

    [Fact]
    public void The_submit_dialog_with_its_country_list()
    {
        using var h = new GameHarness();
        h.StartGhostRun();
        h.TakeCoins(2);
        h.StepSeconds(2);
        h.EndRun();
        PressWithPad(h, "SubmitButton");
        h.Step(2);
        Assert.True(h.Visible("SubmitScoreDlg"));

        PressWithPad(h, "country_select");
        h.Step(2);
        Assert.True(h.Visible("CountryList"), "the globe did not open the country list");
        // Which country two presses down lands on is not fixed here. The test reads the name from
        // the field afterwards and checks that the dialog's answer carried the same one.
        Press(h, Key.PadDown);
        Press(h, Key.PadDown);
        Press(h, Key.PadA);
        h.Step(2);
        Assert.False(h.Visible("CountryList"), "A did not pick a country");
        Assert.True(h.StepUntil(() => SceneLookup.FieldOf("ContryNameIf")!.Text.Length > 0, 30), "the picked country never reached the field");
        var country = SceneLookup.FieldOf("ContryNameIf")!.Text;
        Assert.Contains(h.TraceOf("dialog-answer"), l => l.Contains(country, StringComparison.Ordinal));

        // Without a name the dialog says so and stays; the pad then leaves it.
        int toasts = h.TraceOf("toast").Count();
        PressWithPad(h, "submit_score");
        h.Step(2);
        // Either a toast or a dialog counts as the message. Toasts are compared with the count
        // taken before the press, since earlier ones stay in the trace.
        Assert.True(h.TraceOf("toast").Count() > toasts || h.TraceOf("dialog").Any(), "the submit button did nothing");
        PressWithPad(h, "cancel_score");
        h.Step(2);
        Assert.False(h.Visible("SubmitScoreDlg"));
    }

    [Fact]
    public void The_second_start_and_exit_dialog()
    {
        using var g = new PromotionGame();
        g.StartLoader();
        g.Place(PromotionGame.ZunkPrefab);
        var h = g.H;
        var sounds = new List<ZunkStartExitDlgHandler.EAudioEvents>();
        // Subscribed before the button is pressed, so the list must end up holding exactly one
        // event.
        ZunkStartExitDlgHandler.mSoundDialogEvent.Add(sounds.Add);
        Assert.True(h.Visible(ZunkStartExitDlgHandler.PanelName));
        PressWithPad(h, "zunk_dialog_yes");
        Assert.Equal([ZunkStartExitDlgHandler.EAudioEvents.ESoundOn], sounds);
        Assert.False(h.Visible(ZunkStartExitDlgHandler.PanelName));
    }

    [Fact]
    public void A_submission_and_the_message_with_its_answer()
    {
        var prefs = new MemoryPreferenceStore();
        // With name and country already stored, the dialog can be submitted without any typing.
        prefs.SetString(SubmitScoreHandler.PLAYER_NAME_PREFEB, "Ann");
        prefs.SetString(SubmitScoreHandler.PLAYER_COUNTRY_NAME, "Norway");
        // The score server cannot be reached: the answer is a message with one button.
        using var h = new GameHarness(prefs: prefs);
        h.StartGhostRun();
        h.TakeCoins(2);
        h.StepSeconds(2);
        h.EndRun();
        PressWithPad(h, "SubmitButton");
        h.Step(2);
        PressWithPad(h, "submit_score");
        Assert.True(h.StepUntil(() => h.Visible("NativeDialog"), 600), "no answer came up");
        Assert.Contains(h.TraceOf("http"), l => l.Contains("Name=Ann", StringComparison.Ordinal));
        Press(h, Key.PadA);
        h.Step(2);
        Assert.False(h.Visible("NativeDialog"), "A did not close the message");
        Assert.Contains(h.TraceOf("dialog-answer"), l => l.Contains("positive", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advert_at_the_end_of_a_run_and_its_close()
    {
        using var h = new GameHarness(realNetwork: true, options: o =>
        {
            o.Set["ads"] = "on";
            o.Set["ads_test_mode"] = "true";
        });
        // The advert loads over the real network, so the wait is measured in clock time; a count
        // of game steps could run out before the answer arrives.
        Assert.True(h.StepUntilInRealTime(() => RequestZunkAdsFull.interstitial?.IsLoaded() == true, TimeSpan.FromSeconds(20)), "the test unit did not fill");
        Press(h, Key.PadA); // no jump after it: the first obstacle ends the run
        Assert.True(h.StepUntil(() => h.Visible("InterstitialClose"), 6000), "the advert's close control never came");
        PressWithPad(h, "InterstitialClose");
        Assert.False(h.Visible("InterstitialAd"));
        // Closing with the pad must not register as a click on the advert.
        Assert.Empty(h.TraceOf("ad-click"));
        Assert.True(h.StepUntilInRealTime(() => h.Visible("GameCanvas"), TimeSpan.FromSeconds(20)), "the popup did not follow the advert");
        PressWithPad(h, "RestartButton");
        Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 60), "the popup stayed up");
    }
}
