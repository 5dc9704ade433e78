/*
 * Drives the desktop's overlays (dialogs, web view, lists, messages, wait, settings) inside a
 * running game and checks what they show, hold back and answer. Each test builds an OverlayRig,
 * which puts a DesktopOverlays on a GameHarness and gathers the answers and fullscreen requests in
 * lists. A test then shows an overlay, steps frames so that it is laid out, sends taps, keys or
 * text, and reads back visible objects, texts, the modal depth and the traced events. Tests that
 * cover several kinds share Open, which gives each kind's root and closing control. PictureFolder
 * writes real image files for the picker, and preference stores are handed from one rig to the
 * next to stand for a restart.
 */
using System.Numerics;
using System.Text.Json;
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game with the desktop's overlays on it, and what they were asked and answered.</summary>
internal sealed class OverlayRig : IDisposable
{
    /// <summary>
    /// The property initialisers have run before this body, so the lists exist when DesktopOverlays
    /// is built. A fullscreen request made while it is built or in the two steps after it is
    /// therefore caught in FullscreenCalls, which the tests of stored settings read straight after
    /// construction.
    /// </summary>
    public OverlayRig(IPreferenceStore? prefs = null, Action<HostOptions>? options = null)
    {
        H = new GameHarness(prefs: prefs, options: options);
        Overlays = new DesktopOverlays(H.Game, () => Reminder, on => Reminder = on, on => FullscreenCalls.Add(on));
        H.Step(2);
    }

    public GameHarness H { get; }
    public DesktopOverlays Overlays { get; }
    /// <summary>
    /// Stands behind the reminder switch of the settings panel through the two delegates given to
    /// DesktopOverlays. It belongs to the rig and not to the preference store, so a new rig starts
    /// at true again whatever an earlier one chose.
    /// </summary>
    public bool Reminder { get; set; } = true;
    /// <summary>
    /// Holds one entry for each request, in order, and not the current state. An empty list means
    /// that the overlays asked for no change at all.
    /// </summary>
    public List<bool> FullscreenCalls { get; } = [];
    /// <summary>
    /// Both recorders below add to this one list, so it shows the order of the answers as well as
    /// their number. An overlay closed without a choice leaves it as it was.
    /// </summary>
    public List<string> Answers { get; } = [];

    /// <summary>
    /// Turns the bool into the same words the "dialog-answer" trace uses, so one expected string
    /// can serve for the callback and the trace.
    /// </summary>
    public Action<bool> RecordBool => b => Answers.Add(b ? "positive" : "negative");
    public Action<string> RecordString => s => Answers.Add(s);

    public InputState Input => H.Input;
    public int ModalDepth => H.Input.ModalDepth;

    /// <summary>
    /// The whole string is put in before the single step, so the overlay gets all its characters
    /// within one frame and not one per frame.
    /// </summary>
    public void Type(string text)
    {
        foreach (var c in text) H.Input.TypedCharacters.Add(c);
        H.Step();
    }

    /// <summary>
    /// Holds the key for the given number of frames and then steps once more with it up, so the
    /// default costs two frames. Without that last step a second call with the same key could look
    /// like one long press instead of a new one.
    /// </summary>
    public void Key(Key key, int frames = 1)
    {
        H.Input.SetKey(key, true);
        H.Step(frames);
        H.Input.SetKey(key, false);
        H.Step();
    }

    /// <summary>A press and release of the pointer at a point, through the normal input path.</summary>
    public void PressAt(Vector2 at)
    {
        // The press goes by position and not by object name, so whatever lies on top at that point
        // gets it. That is what lets a test ask whether an overlay covers a button.
        H.Input.SetPointer(true, at);
        H.Step();
        H.Input.SetPointer(false, at);
        H.Step();
    }

    /// <summary>
    /// Last throws when there is no such event, so a missing trace fails the test here and not in a
    /// later comparison.
    /// </summary>
    public JsonElement LastEvent(string ev) => H.Events(ev).Last();

    /// <summary>
    /// Drops the two fields that each test would otherwise have to know, the frame number and the
    /// event name, and keeps the rest. Tests compare the whole dictionary, so an extra or missing
    /// field fails as well as a wrong value. A JSON null becomes an empty string, while a number or
    /// bool makes GetString throw.
    /// </summary>
    public static Dictionary<string, string> Fields(JsonElement e) =>
        e.EnumerateObject().Where(p => p.Name is not ("frame" or "event")).ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");

    /// <summary>The texts of the rows that show, top first.</summary>
    public List<string> Rows(string prefix)
    {
        var rows = new List<string>();
        // Seven is the number of row slots a list page has, named prefix1 to prefix7. A slot that
        // is not found is skipped, so a short list gives fewer entries and an empty one gives an
        // empty list.
        for (int i = 1; i <= 7; i++)
        {
            if (H.Find(prefix + i) == null) continue;
            rows.Add(H.Text(prefix + i + "Text"));
        }
        return rows;
    }

    public void Dispose() => H.Dispose();
}

/// <summary>The desktop's native-looking overlays: what they show, that they hold the game's input, and what they answer.</summary>
public class OverlayTests
{
    // ---- every modal overlay -------------------------------------------------------------------

    private static readonly string NoFolder = Path.Combine(Path.GetTempPath(), "kivrane-no-such-folder");

    /// <summary>Opens one kind; returns its root and the control that closes it.</summary>
    private static (string Root, string Close) Open(OverlayRig r, string which)
    {
        // The closing control is the negative button where the kind has one, and otherwise the
        // positive button or the list's own close button. The alert gets a null callback and
        // settings takes none, so for these two the trace is the one record of the answer. "wait"
        // has no control that closes it, so it is not a case here and the tests that need it call
        // ShowWait themselves.
        var o = r.Overlays;
        switch (which)
        {
            case "one-button": o.ShowDialog("one-button", "Note", "Saved.", "OK", null, r.RecordBool); return ("NativeDialog", "NativeDialogPositive");
            case "two-button": o.ShowDialog("two-button", "Leave?", "Really?", "Yes", "No", r.RecordBool); return ("NativeDialog", "NativeDialogNegative");
            case "alert": o.ShowDialog("alert", "Hey", "Look.", "OK", null, null); return ("NativeDialog", "NativeDialogPositive");
            case "web-view": o.ShowWebView("search me", r.RecordBool); return ("NativeWebView", "NativeWebViewNegative");
            case "country-list": o.ShowCountryList(r.RecordString); return ("CountryList", "CountryListClose");
            // A folder that does not exist still opens the picker, with an empty list, so this
            // case needs no files on disk.
            case "image-picker": o.ShowImagePicker(NoFolder, r.RecordString); return ("ImagePicker", "ImagePickerClose");
            case "settings": o.ShowSettings("provider"); return ("SettingsPanel", "SettingsClose");
            // A misspelt kind in the test data fails at once instead of testing nothing.
            default: throw new ArgumentException(which);
        }
    }

    /// <summary>
    /// The expected answer is "closed" for the kinds that offer a choice or a panel rather than a
    /// yes or no. The test goes through three phases: input while the overlay is up, the click that
    /// closes it, and input afterwards.
    /// </summary>
    [Theory]
    [InlineData("one-button", "positive")]
    [InlineData("two-button", "negative")]
    [InlineData("alert", "positive")]
    [InlineData("web-view", "negative")]
    [InlineData("country-list", "closed")]
    [InlineData("image-picker", "closed")]
    [InlineData("settings", "closed")]
    public void AnOverlayHoldsTheGamesInputUntilItIsClosedAndTheClosingClickDoesNotReachTheGame(string which, string answer)
    {
        using var r = new OverlayRig();
        var (root, close) = Open(r, which);
        r.H.Step();

        Assert.True(r.H.Visible(root));
        Assert.True(r.Overlays.AnyOpen);
        Assert.Equal(1, r.ModalDepth);

        // Neither the tap nor the key may start the run, and neither may dismiss the overlay, so
        // both the game's state and the root's visibility are checked.
        r.H.Tap();
        r.Key(Key.Space);
        Assert.False(r.H.Controller.mIsPlaying, "a tap under the overlay started the run");
        Assert.True(r.H.Visible(root));

        // This click is the delicate one: the overlay goes away because of it, and from then on
        // nothing holds the input back. If the rest of the same click were passed on, the game
        // would start, so mIsPlaying is checked before anything else is sent.
        r.H.Click(close);
        Assert.False(r.H.Visible(root));
        Assert.False(r.Overlays.AnyOpen);
        Assert.Equal(0, r.ModalDepth);
        Assert.False(r.H.Controller.mIsPlaying, "the click that closed the overlay started the run");
        var e = r.LastEvent("dialog-answer");
        Assert.Equal(new Dictionary<string, string> { ["kind"] = which, ["answer"] = answer }, OverlayRig.Fields(e));

        // Shows that the same tap does start the run once the overlay has gone. Without this the
        // earlier checks could pass on a game that no tap would start.
        r.H.Tap();
        Assert.True(r.H.Controller.mIsPlaying, "the game did not get its input back");
    }

    /// <summary>
    /// The run is paused first so that the pause popup's buttons are on the screen beneath the
    /// overlay. The cases differ in what lies over the button's centre, the backdrop alone or the
    /// panel.
    /// </summary>
    [Theory]
    // Outside the overlay's panel: only the backdrop is between the press and the scene's button.
    [InlineData("one-button", "RestartButton")]
    [InlineData("two-button", "ExitButton")]
    [InlineData("wait", "RestartButton")]
    // Under the panel itself.
    [InlineData("web-view", "ResumeButton")]
    [InlineData("settings", "ResumeButton")]
    public void TheScenesButtonsBeneathAnOverlayDoNothing(string which, string sceneButton)
    {
        using var r = new OverlayRig();
        r.H.StartGhostRun();
        r.H.Step(20);
        r.H.Pause();
        // Read before the overlay opens, so the later press lands where the player saw the button
        // and not on a named object.
        var at = r.H.Game.Ui.CentreOf(sceneButton)!.Value;
        string root = "NativeWait";
        if (which == "wait") r.Overlays.ShowWait("Hold on");
        else root = Open(r, which).Root;
        r.H.Step();
        // The overlay must win the hit test at this point before the real press is tried. The
        // null-conditional lets a miss pass too, since what matters is that the scene's button is
        // not the one found.
        Assert.NotEqual(sceneButton, r.H.Game.Ui.HitTest(at)?.GameObject.Name);

        r.PressAt(at);
        // Gives a button that reacts with a delay time to show its effect before the paused state
        // is checked.
        r.H.Step(10);

        Assert.True(r.H.Controller.mIsPause, $"the {sceneButton} beneath the overlay took the click");
        Assert.True(r.H.Visible("GameCanvas"));
        Assert.False(r.H.Visible("ResumePlay"));
        Assert.True(r.H.Visible(root));
        Assert.Empty(r.Answers);
    }

    /// <summary>
    /// The trace is compared field by field, because each kind maps its own arguments to a title
    /// and a message in its own way.
    /// </summary>
    [Theory]
    [InlineData("one-button")]
    [InlineData("alert")]
    [InlineData("web-view")]
    [InlineData("country-list")]
    [InlineData("image-picker")]
    [InlineData("settings")]
    public void OpeningTracesTheKindTitleAndMessage(string which)
    {
        using var r = new OverlayRig();
        Open(r, which);
        r.H.Step();
        // A kind with no title or no message traces an empty string and does not leave the field
        // out. The web view's text, the picker's folder and the settings provider are all traced
        // as the message. The last arm serves "settings".
        var expected = which switch
        {
            "one-button" => ("Note", "Saved."),
            "alert" => ("Hey", "Look."),
            "web-view" => ("", "search me"),
            "country-list" => ("Choose your country", ""),
            "image-picker" => ("Choose a picture", NoFolder),
            _ => ("Settings", "provider"),
        };
        var e = r.LastEvent("dialog");
        Assert.Equal(new Dictionary<string, string> { ["kind"] = which, ["title"] = expected.Item1, ["message"] = expected.Item2 }, OverlayRig.Fields(e));
        // One opening gives one event, although the overlay has been up for a further frame by
        // now.
        Assert.Single(r.H.Events("dialog"));
    }

    /// <summary>
    /// Comes in through the Java bridge, as the game's plugin calls do, and not through
    /// DesktopOverlays directly. The kind must be the same in the opening and the answering event.
    /// </summary>
    [Theory]
    [InlineData("showAlertDialogOneButton", "one-button")]
    [InlineData("showAlertDialogTwoButton", "two-button")]
    [InlineData("showAlertDialog", "alert")]
    public void ThePluginsDialogsAreTracedUnderTheKindsTheReadmeNames(string method, string kind)
    {
        using var r = new OverlayRig();
        // The platform is static and so outlives this test. It is put back in the finally block
        // even when an assertion fails, or later bridge calls would go to a rig that has been
        // disposed.
        var before = JavaBridge.Platform;
        // Passing the rig's own overlays makes the bridge calls open their dialogs where the
        // harness can see and click them.
        JavaBridge.Platform = DesktopPlatformSetup.Build(r.H.Game, new HostOptions { Headless = true }, r.Overlays).Platform;
        try
        {
            var activity = JavaBridge.CurrentActivity()!;
            var answer = new AnswerRecorder("com.zazazuduz.utility.IAlertDialogCallback");
            switch (method)
            {
                case "showAlertDialogOneButton":
                    JavaBridge.Call(JavaBridge.New(AlertDialogHandlerClass.JavaName), method, activity, answer, "OK", "Title", "Message");
                    break;
                case "showAlertDialogTwoButton":
                    JavaBridge.Call(JavaBridge.New(AlertDialogHandlerClass.JavaName), method, activity, answer, "Yes", "No", "Title", "Message");
                    break;
                default:
                    // This method sits on another class and takes no callback, so the recorder is
                    // unused here and the click can be checked through the trace alone. As in the
                    // other two calls, the button text comes before the title and message.
                    JavaBridge.Call(JavaBridge.New(UtilityHandlerClass.JavaName), method, activity, "OK", "Title", "Message");
                    break;
            }
            r.H.Step();
            r.H.Click("NativeDialogPositive");

            Assert.Equal(kind, r.LastEvent("dialog").Str("kind"));
            Assert.Equal(kind, r.LastEvent("dialog-answer").Str("kind"));
        }
        finally
        {
            JavaBridge.Platform = before;
        }
    }

    [Fact]
    public void OverlaysComeThroughASceneLoadAndStillAnswer()
    {
        // An overlay must outlive the scene it was opened in, with its callback intact. The final
        // depth of zero shows that its hold on the input was neither dropped for good nor counted
        // twice by the load.
        using var r = new OverlayRig();
        r.Overlays.ShowDialog("two-button", "Keep?", "Across scenes.", "Yes", "No", r.RecordBool);
        r.H.Step();
        r.H.Game.LoadScene("Game_Play_Scene");
        r.H.Step(3);

        Assert.True(r.H.Visible("NativeDialog"));
        r.H.Click("NativeDialogPositive");
        Assert.Equal(["positive"], r.Answers);
        Assert.Equal(0, r.ModalDepth);
    }

    // ---- dialogs ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, "NativeDialogPositive", "positive")]
    [InlineData(false, "Escape", "positive")]
    [InlineData(false, "Enter", "positive")]
    [InlineData(true, "NativeDialogPositive", "positive")]
    [InlineData(true, "NativeDialogNegative", "negative")]
    [InlineData(true, "Escape", "negative")]
    [InlineData(true, "Enter", "positive")]
    public void ADialogAnswersOnceWithTheButtonOrKeyChosen(bool twoButtons, string how, string expected)
    {
        // Enter takes the positive button in both forms. Escape takes the negative one when there
        // is one, and otherwise the positive: with one button it answers "positive", with two
        // "negative".
        using var r = new OverlayRig();
        // A null negative text is what makes a dialog with one button, which the visibility check
        // below confirms for both forms.
        r.Overlays.ShowDialog(twoButtons ? "two-button" : "one-button", "Title", "Message", "Yes", twoButtons ? "No" : null, r.RecordBool);
        r.H.Step();
        Assert.Equal("Title", r.H.Text("NativeDialogTitle"));
        Assert.Equal("Message", r.H.Text("NativeDialogMessage"));
        Assert.Equal("Yes", r.H.Text("NativeDialogPositive"));
        Assert.Equal(twoButtons, r.H.Visible("NativeDialogNegative"));

        switch (how)
        {
            case "Escape": r.Key(Key.Escape); break;
            case "Enter": r.Key(Key.Enter); break;
            default: r.H.Click(how); break;
        }
        // Whatever comes after the answer answers nothing more.
        r.Key(Key.Escape);
        r.Key(Key.Enter);
        r.H.Step(5);

        Assert.Equal([expected], r.Answers);
        Assert.False(r.H.Visible("NativeDialog"));
        Assert.Single(r.H.Events("dialog-answer"));
    }

    /// <summary>
    /// The dialog holds the input while it is up, but the key can still be down after it has
    /// closed. The game must not take what is left of that press as a new Escape.
    /// </summary>
    [Fact]
    public void TheEscapeThatClosesADialogDoesNotAlsoPauseTheRun()
    {
        using var r = new OverlayRig();
        r.H.StartGhostRun();
        r.H.Step(20);
        r.Overlays.ShowDialog("two-button", "Leave?", "Really?", "Yes", "No", r.RecordBool);
        r.H.Step();

        // Held for a while, as a finger holds a key.
        r.Key(Key.Escape, frames: 8);
        // Long enough for a pause that came late to show up before the checks below.
        r.H.Step(30);

        Assert.Equal(["negative"], r.Answers);
        Assert.False(r.H.Controller.mIsPause, "the key went on to the game and paused it");
        Assert.False(r.H.Visible("GameCanvas"));
        Assert.Equal(0, r.ModalDepth);
    }

    [Fact]
    public void TheEscapeThatOpensADialogDoesNotAnswerIt()
    {
        using var r = new OverlayRig();
        // A component that shows a dialog in the frame a key goes down, as a back-key handler would.
        var opener = r.H.Game.CreateObject("Opener");
        // Being a component of the game, the opener runs inside the frame and can show the dialog
        // in the same frame the key goes down. A call from the test body would come between frames
        // and miss the case.
        opener.AddComponent(new OpenOnEscape(r.Overlays, r.RecordBool));
        r.H.Step();
        // The overlays' own step comes after the opener's in the frame, so it sees the same key.
        r.Overlays.ShowToast("ready", 100);
        r.H.Step();

        // The first frame of this press opens the dialog. If the overlays also read that key as an
        // answer, the dialog would be gone and Answers would hold "negative".
        r.Key(Key.Escape);
        r.H.Step(5);

        Assert.True(r.H.Visible("NativeDialog"));
        Assert.Empty(r.Answers);
    }

    /// <summary>
    /// The AnyOpen guard keeps a further Escape from queueing a second dialog behind the first. A
    /// message does not count as open, so the "ready" toast in the test does not stop the opener.
    /// </summary>
    private sealed class OpenOnEscape(DesktopOverlays overlays, Action<bool> answer) : Component
    {
        public override void Update()
        {
            if (Game!.Input.GetKeyDownRaw(Key.Escape) && !overlays.AnyOpen) overlays.ShowDialog("two-button", "Quit?", "", "Yes", "No", answer);
        }
    }

    /// <summary>
    /// Dialogs queue and do not stack. The callbacks add a bool to a string, which gives "True" and
    /// "False" with a capital, hence the expected "first False" and "second True".
    /// </summary>
    [Fact]
    public void ASecondDialogWaitsForTheFirstAndTheyAnswerInOrder()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowDialog("two-button", "First", "1", "Yes", "No", b => r.Answers.Add("first " + b));
        r.Overlays.ShowDialog("one-button", "Second", "2", "OK", null, b => r.Answers.Add("second " + b));
        r.H.Step();
        Assert.Equal("First", r.H.Text("NativeDialogTitle"));
        // The waiting dialog is not traced until it is its turn to show, so there is one event so
        // far and two at the end.
        Assert.Single(r.H.Events("dialog"));

        r.H.Click("NativeDialogNegative");
        // There is no step between the click and these checks, so the next dialog must be up, with
        // its own title and buttons, when Click returns. The depth stays at 1 because one dialog
        // holds the input at a time.
        Assert.True(r.H.Visible("NativeDialog"));
        Assert.Equal("Second", r.H.Text("NativeDialogTitle"));
        Assert.False(r.H.Visible("NativeDialogNegative"));
        Assert.Equal(1, r.ModalDepth);

        r.H.Click("NativeDialogPositive");
        Assert.Equal(["first False", "second True"], r.Answers);
        Assert.False(r.H.Visible("NativeDialog"));
        Assert.Equal(0, r.ModalDepth);
        Assert.Equal(["First", "Second"], r.H.Events("dialog").Select(e => e.Str("title")));
    }

    /// <summary>
    /// The callback is the game's code and may throw. The dialog must still close and give the
    /// input back, and the exception's message must end up in the game's log while the following
    /// frames run on.
    /// </summary>
    [Fact]
    public void AFaultInTheGamesAnswerIsLoggedAndTheGameGoesOn()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowDialog("one-button", "Oops", "", "OK", null, _ => throw new InvalidOperationException("broken listener"));
        r.H.Step();
        r.H.Click("NativeDialogPositive");
        r.H.Step(3);

        Assert.False(r.H.Visible("NativeDialog"));
        Assert.Equal(0, r.ModalDepth);
        Assert.True(r.H.Game.Log.Contains("broken listener"));
    }

    [Fact]
    public void AVeryLongMessageIsCutToFitTheScreenAndEveryTextIsReadable()
    {
        using var r = new OverlayRig();
        // The sentence has 42 characters, so sixty of them joined by spaces come to 60 × 42 + 59 =
        // 2579, far more than fits at a readable size.
        var words = string.Join(" ", Enumerable.Repeat("A message that goes on and on without end.", 60));
        r.Overlays.ShowDialog("two-button", words, words, "Yes", "No", null);
        r.H.Step();

        var panel = r.H.Get("NativeDialogPanel").GetComponent<UIRect>()!;
        // The height is in the UI's reference units and must leave at least 40 of them free. The
        // two ellipsis checks show that the text was cut, and the font size check that it was not
        // merely shrunk to fit.
        Assert.InRange(panel.Size.Y, 1, UiSystem.ReferenceHeight - 40);
        Assert.EndsWith("…", r.H.Text("NativeDialogMessage"), StringComparison.Ordinal);
        Assert.EndsWith("…", r.H.Text("NativeDialogTitle"), StringComparison.Ordinal);
        Assert.True(r.H.Get("NativeDialogMessage").GetComponent<UIText>()!.FontSize >= 26);
        var screen = new PixelRect(0, 0, r.Input.ScreenWidth, r.Input.ScreenHeight);
        foreach (var name in new[] { "NativeDialogPanel", "NativeDialogPositive", "NativeDialogNegative" })
        {
            // Here the boxes are compared with the real screen size, so scaling and placement are
            // tested as well as the panel's height. The screen starts at zero, which is why its
            // width and height can serve as the right and bottom edges.
            var box = r.H.Game.Ui.RectOf(r.H.Get(name).GetComponent<UIRect>()!);
            Assert.True(box.X >= screen.X && box.Y >= screen.Y && box.X + box.Width <= screen.Width && box.Y + box.Height <= screen.Height, $"{name} is off the screen");
        }
    }

    [Theory]
    [InlineData("one-button")]
    [InlineData("web-view")]
    [InlineData("country-list")]
    [InlineData("image-picker")]
    [InlineData("settings")]
    [InlineData("wait")]
    public void EveryWordOnAnOverlayIsAtLeastTheSmallestReadableSize(string which)
    {
        using var r = new OverlayRig();
        string root = "NativeWait";
        if (which == "wait") r.Overlays.ShowWait("Please wait");
        else root = Open(r, which).Root;
        r.H.Step();

        var texts = new List<UIText>();
        // Collects the texts from the whole tree beneath the root, so a label added to an overlay
        // later is checked without a change here.
        r.H.Get(root).GetComponentsInChildren(texts);
        // Texts with no letter or digit, such as bare symbols, are exempt from the minimum size.
        // The NotEmpty check matters because Assert.All passes on an empty list.
        var words = texts.Where(t => t.Text.Any(char.IsLetterOrDigit)).ToList();
        Assert.NotEmpty(words);
        Assert.All(words, t => Assert.True(t.FontSize >= 26, $"'{t.Text}' on {t.GameObject.Name} is {t.FontSize} px"));
    }

    [Fact]
    public void OverlaysAreDrawnAboveTheScenesAndTheNewestOnTop()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowWait("Loading");
        // A dialog does not wait for the wait message to go: both are up at once, and the later
        // one must get the higher sort order.
        r.Overlays.ShowDialog("one-button", "On top", "", "OK", null, null);
        r.H.Step();

        var ui = r.H.Game.Ui;
        int wait = r.H.Get("NativeWait").GetComponent<UIRect>()!.SortOrder;
        int dialog = r.H.Get("NativeDialog").GetComponent<UIRect>()!.SortOrder;
        Assert.True(wait >= 100);
        Assert.True(dialog > wait);
        // The top of the ordered list is the dialog's, the wait beneath, the scene's popup lower still.
        var ordered = ui.Ordered.Select(x => x.GameObject.Name).ToList();
        Assert.True(ordered.IndexOf("NativeDialog") > ordered.IndexOf("NativeWait"));
        Assert.True(ordered.IndexOf("NativeWait") > ordered.IndexOf("GameCanvas"));
        // A point near the corner is clear of the panels, so the hit must be the dialog's own
        // full-screen root, lying over the wait message's.
        var hit = ui.HitTest(new Vector2(5, 5));
        Assert.Equal("NativeDialog", hit!.GameObject.Name);
    }

    // ---- web view -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("NativeWebViewPositive", "positive")]
    [InlineData("NativeWebViewNegative", "negative")]
    [InlineData("Escape", "negative")]
    public void TheWebViewShowsItsTextAndAnswersOnce(string how, string expected)
    {
        // Escape counts as the negative button here, as it does for a dialog with two buttons.
        using var r = new OverlayRig();
        r.Overlays.ShowWebView("frost", r.RecordBool);
        r.H.Step();
        Assert.Equal("frost", r.H.Text("NativeWebViewText"));
        // ShowWebView is given no button texts, so these two labels are the overlay's own.
        Assert.Equal("OK", r.H.Text("NativeWebViewPositive"));
        Assert.Equal("Close", r.H.Text("NativeWebViewNegative"));

        if (how == "Escape") r.Key(Key.Escape);
        else r.H.Click(how);
        // The overlay has gone by now, so this key must not add a second answer.
        r.Key(Key.Escape);

        Assert.Equal([expected], r.Answers);
        Assert.False(r.H.Visible("NativeWebView"));
    }

    // ---- messages -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(1000)]
    [InlineData(2500)]
    public void AMessageShowsForItsDurationInGameTimeAndDoesNotHoldTheGame(int ms)
    {
        using var r = new OverlayRig();
        r.Overlays.ShowToast("Score sent", ms);
        // Multiplying before dividing keeps the half second of the 2500 ms case, where 2500 / 1000
        // on its own would be cut to 2.
        int frames = ms * Game.FramesPerSecond / 1000;

        // The message must be up as soon as ShowToast returns, without a step. It neither raises
        // the modal depth nor counts as open, which is why the tap below gets through to the game.
        Assert.True(r.H.Visible("NativeToast"));
        Assert.Equal("Score sent", r.H.Text("NativeToastText"));
        Assert.Equal(0, r.ModalDepth);
        Assert.False(r.Overlays.AnyOpen);
        Assert.Equal(new Dictionary<string, string> { ["text"] = "Score sent" }, OverlayRig.Fields(r.LastEvent("toast")));

        r.H.Tap();
        Assert.True(r.H.Controller.mIsPlaying, "a tap with a message up did not start the run");
        // Stops ten frames short of the full time, which leaves room for the frames the tap has
        // used, and then allows up to twelve more. So a message that goes clearly too early fails,
        // and so does one that stays clearly too long.
        r.H.Step(frames - 10);
        Assert.True(r.H.Visible("NativeToast"), "the message went before its time");
        Assert.True(r.H.StepUntil(() => !r.H.Visible("NativeToast"), 12), "the message stayed after its time");
    }

    [Fact]
    public void ANewMessageReplacesTheOneShowing()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowToast("First", 1000);
        r.H.Step(30);
        r.Overlays.ShowToast("Second", 1000);
        // By now 70 frames have passed since the first message but 40 since the second. The test
        // can tell the two timers apart as long as 1000 ms is more than 40 frames and less than
        // 70.
        r.H.Step(40);

        Assert.True(r.H.Visible("NativeToast"), "the second message went with the first one's time");
        Assert.Equal("Second", r.H.Text("NativeToastText"));
        // The replaced message must not linger as a second live object. Destroyed objects may
        // still be in the list, so they are left out of the count.
        Assert.Single(r.H.Game.Objects, o => !o.IsDestroyed && o.Name == "NativeToast");
        Assert.Equal(["First", "Second"], r.H.Events("toast").Select(e => e.Str("text")));
    }

    [Fact]
    public void TheRepeatingMessageComesBackUntilItIsClicked()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowToastLoop("No connection");
        Assert.True(r.H.Visible("NativeToastLoop"));
        Assert.Equal("No connection", r.H.Text("NativeToastLoopText"));

        // Two full rounds of going and coming back show a real loop and not a single repeat. The
        // limit of 600 frames for each phase keeps a broken loop from hanging the test.
        Assert.True(r.H.StepUntil(() => !r.H.Visible("NativeToastLoop"), 600), "it never went");
        Assert.True(r.H.StepUntil(() => r.H.Visible("NativeToastLoop"), 600), "it never came back");
        Assert.True(r.H.StepUntil(() => !r.H.Visible("NativeToastLoop"), 600), "it never went a second time");
        Assert.True(r.H.StepUntil(() => r.H.Visible("NativeToastLoop"), 600), "it never came back a second time");

        r.H.Click("NativeToastLoop");
        Assert.False(r.H.Visible("NativeToastLoop"));
        // Waits twice as long as any phase above was allowed, so a loop that was still running
        // would have shown itself. Here the false result is the wanted one.
        Assert.False(r.H.StepUntil(() => r.H.Visible("NativeToastLoop"), 1200), "it came back after the click");
    }

    // ---- wait ---------------------------------------------------------------------------------------

    [Fact]
    public void TheWaitMessageTurnsHoldsTheGameAndGoesOnlyWhenHidden()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowWait("Sending");
        r.H.Step();
        Assert.True(r.H.Visible("NativeWait"));
        Assert.Equal("Sending", r.H.Text("NativeWaitText"));
        Assert.Equal(1, r.ModalDepth);
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "wait", ["title"] = "", ["message"] = "Sending" }, OverlayRig.Fields(r.LastEvent("dialog")));

        var dot = r.H.Get("NativeWaitDot1").GetComponent<UIText>()!;
        // The spinner moves by changing the colour of its dots. More than three different colours
        // within 60 frames means a running animation, where a single change would give two.
        var seen = new HashSet<Color>();
        for (int i = 0; i < 60; i++)
        {
            seen.Add(dot.Color);
            r.H.Step();
        }
        Assert.True(seen.Count > 3, "the spinner does not move");

        // Unlike a dialog, the wait message offers the player no way out: neither Escape nor a tap
        // may close it or reach the game.
        r.Key(Key.Escape);
        r.H.Tap();
        Assert.True(r.H.Visible("NativeWait"), "the wait message went without being hidden");
        Assert.False(r.H.Controller.mIsPlaying);

        r.Overlays.HideWait();
        r.H.Step();
        Assert.False(r.H.Visible("NativeWait"));
        Assert.Equal(0, r.ModalDepth);
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "wait", ["answer"] = "closed" }, OverlayRig.Fields(r.LastEvent("dialog-answer")));
        // With nothing showing, hiding again must do nothing, so there is still one answer event.
        r.Overlays.HideWait();
        Assert.Single(r.H.Events("dialog-answer"));
    }

    // ---- country list -------------------------------------------------------------------------------

    [Fact]
    public void TheCountryListHoldsEveryCountryInOrderAndScrolls()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowCountryList(r.RecordString);
        r.H.Step();

        // Åland comes between Afghanistan and Albania, so the order treats Å like A. A plain
        // comparison by character code would put it after Zimbabwe.
        Assert.Equal(["Afghanistan", "Åland Islands", "Albania", "Algeria", "American Samoa", "Andorra", "Angola"], r.Rows("CountryRow_"));
        Assert.Equal("1–7\nof 249", r.H.Text("CountryListPage"));

        // The arrow button moves by a page and the arrow keys by a row. The first row goes from 1
        // to 8 (Anguilla) with the click, to 9 (Antarctica) with Down, and back to 7 (Angola) with
        // two Ups.
        r.H.Click("CountryListDown");
        Assert.Equal("Anguilla", r.Rows("CountryRow_")[0]);
        r.Key(Key.Down);
        Assert.Equal("Antarctica", r.Rows("CountryRow_")[0]);
        r.Key(Key.Up);
        r.Key(Key.Up);
        Assert.Equal("Angola", r.Rows("CountryRow_")[0]);
        // The last page stays full: with 249 names and seven slots the first row can be at most
        // 249 - 7 + 1 = 243.
        r.Key(Key.End);
        var end = r.Rows("CountryRow_");
        Assert.Equal(7, end.Count);
        Assert.Equal("Zimbabwe", end[^1]);
        Assert.Equal("243–249\nof 249", r.H.Text("CountryListPage"));
        // At the end the arrow does nothing more.
        r.H.Click("CountryListDown");
        Assert.Equal(end, r.Rows("CountryRow_"));
        // A page up from 243 shows 236 to 242, which shares no row with the last page, and a page
        // down returns to exactly where it was.
        r.Key(Key.PageUp);
        var before = r.Rows("CountryRow_");
        Assert.Equal(7, before.Count);
        Assert.Empty(before.Intersect(end));
        r.Key(Key.PageDown);
        Assert.Equal(end, r.Rows("CountryRow_"));
        r.Key(Key.Home);
        Assert.Equal("Afghanistan", r.Rows("CountryRow_")[0]);
    }

    /// <summary>
    /// The cases cover a filter that ignores case ("GERM"), one that ignores accents ("aland",
    /// "cote", "turkiye"), one with a space in it, and one that matches inside a name ("zeal").
    /// </summary>
    [Theory]
    [InlineData("germ", "Germany")]
    [InlineData("GERM", "Germany")]
    [InlineData("aland", "Åland Islands")]
    [InlineData("cote", "Côte d'Ivoire")]
    [InlineData("turkiye", "Türkiye")]
    [InlineData("united k", "United Kingdom of Great Britain and Northern Ireland (the)")]
    [InlineData("zeal", "New Zealand")]
    public void TypingNarrowsTheCountriesAndAClickPicksTheRowsName(string typed, string first)
    {
        using var r = new OverlayRig();
        r.Overlays.ShowCountryList(r.RecordString);
        r.H.Step();

        r.Type(typed);

        Assert.Equal(typed, r.H.Text("CountryListFilter"));
        var rows = r.Rows("CountryRow_");
        Assert.Equal(first, rows[0]);
        // A filter may still match seven names or more and fill the page, so a changed total
        // counts as narrowing too.
        Assert.True(rows.Count < 7 || !r.H.Text("CountryListPage").EndsWith("of 249", StringComparison.Ordinal), "the list did not narrow");
        r.H.Click("CountryRow_1");

        Assert.Equal([first], r.Answers);
        Assert.False(r.H.Visible("CountryList"));
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "country-list", ["answer"] = first }, OverlayRig.Fields(r.LastEvent("dialog-answer")));
    }

    [Fact]
    public void BackspaceWidensTheFilterAgainAndNoMatchSaysSo()
    {
        using var r = new OverlayRig();
        r.Overlays.ShowCountryList(r.RecordString);
        r.H.Step();

        // No name holds "norx", and the text for an empty list must repeat what was typed, so that
        // the player can see why nothing shows.
        r.Type("norx");
        Assert.Empty(r.Rows("CountryRow_"));
        Assert.Contains("norx", r.H.Text("CountryListEmpty"), StringComparison.Ordinal);

        r.Key(Key.Backspace);
        Assert.Equal("nor", r.H.Text("CountryListFilter"));
        var rows = r.Rows("CountryRow_");
        Assert.NotEmpty(rows);
        Assert.All(rows, n => Assert.Contains("nor", n, StringComparison.OrdinalIgnoreCase));
        // Names that begin with it come before those that only hold it.
        Assert.StartsWith("Nor", rows[0], StringComparison.Ordinal);
        Assert.Equal("", r.H.Text("CountryListEmpty"));

        // Delete clears the whole filter, where Backspace takes off one character, and the list is
        // back to a full page.
        r.Key(Key.Delete);
        Assert.Equal("", r.H.Text("CountryListFilter"));
        Assert.Equal(7, r.Rows("CountryRow_").Count);
    }

    /// <summary>
    /// The callback is not called at all when the list is closed, so the caller gets no empty name
    /// to deal with. The trace still records the closing.
    /// </summary>
    [Theory]
    [InlineData("CountryListClose")]
    [InlineData("Escape")]
    public void ClosingTheCountryListGivesNoAnswer(string how)
    {
        using var r = new OverlayRig();
        r.Overlays.ShowCountryList(r.RecordString);
        r.H.Step();
        if (how == "Escape") r.Key(Key.Escape);
        else r.H.Click(how);
        r.H.Step(5);

        Assert.Empty(r.Answers);
        Assert.False(r.H.Visible("CountryList"));
        Assert.Equal(0, r.ModalDepth);
        Assert.Equal("closed", r.LastEvent("dialog-answer").Str("answer"));
    }

    [Fact]
    public void AskingForTheCountryListTwiceGivesOneListAndOneAnswerToTheNewerAsker()
    {
        using var r = new OverlayRig();
        var older = new List<string>();
        r.Overlays.ShowCountryList(older.Add);
        r.H.Step();
        r.Type("fr");
        // The second call keeps the open list with its filter and swaps the callback, which is why
        // "fr" is still there and no second opening is traced.
        r.Overlays.ShowCountryList(r.RecordString);
        r.H.Step();

        Assert.Equal("fr", r.H.Text("CountryListFilter"));
        Assert.Single(r.H.Events("dialog"));
        // Enter picks the first row. Names that begin with the filter come first, so France stands
        // before names that merely hold "fr", such as South Africa.
        r.Key(Key.Enter);

        Assert.Equal(["France"], r.Answers);
        Assert.Empty(older);
    }

    // ---- image picker -------------------------------------------------------------------------------

    private sealed class PictureFolder : IDisposable
    {
        public PictureFolder()
        {
            // The random part of the name keeps tests that run at the same time out of each
            // other's folders.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kivrane-pictures-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        /// <summary>
        /// Hides System.IO.Path within this class, which is why the calls here spell out the full
        /// name.
        /// </summary>
        public string Path { get; }

        /// <summary>
        /// Writes a real, decodable image under the given name and returns its full path. The name
        /// alone decides the format: PNG for a .png ending or a name without a dot, and JPEG for
        /// the rest. So "notes.png.txt" holds a valid picture, and nothing but its ending can keep
        /// it out of the list.
        /// </summary>
        public string Add(string name, int width = 4, int height = 3)
        {
            var file = System.IO.Path.Combine(Path, name);
            var pixels = new byte[width * height * 4];
            // Fills the image with varied bytes. The cast keeps the low eight bits, so index 7
            // gives 7 × 37 = 259 and stores 3.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
            using var s = File.Create(file);
            var writer = new StbImageWriteSharp.ImageWriter();
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !name.Contains('.', StringComparison.Ordinal))
                writer.WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
            else
                writer.WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 90);
            return file;
        }

        public void Dispose()
        {
            // Trouble with deleting the folder is swallowed, so that leftover files do not fail a
            // test that has otherwise passed.
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void ThePickerListsThePicturesOfTheFolderByNameAndAnswersWithThePath()
    {
        using var folder = new PictureFolder();
        folder.Add("beach.png", 400, 200);
        folder.Add("Aurora.jpg");
        folder.Add("coast.JPEG");
        folder.Add("notes.png.txt");
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "readme.txt"), "not a picture");
        // A folder whose name ends in .png must not be listed as a picture.
        Directory.CreateDirectory(System.IO.Path.Combine(folder.Path, "sub.png"));
        using var r = new OverlayRig();
        r.Overlays.ShowImagePicker(folder.Path, r.RecordString);
        r.H.Step();

        // Three of the six entries remain: the ending is matched without regard to case, as
        // coast.JPEG shows, and the rows are in name order and not in the order of creation.
        Assert.Equal(["Aurora.jpg", "beach.png", "coast.JPEG"], r.Rows("ImagePickerRow_"));
        var thumb = r.H.Get("ImagePickerRow_2Thumb").GetComponent<UIImage>()!.Sprite;
        Assert.NotNull(thumb);
        // The 400 × 200 picture is scaled to a width of 96 with its shape kept: 96 / 400 = 0.24,
        // and 200 × 0.24 = 48. The buffer holds four bytes for each pixel.
        Assert.Equal((96, 48), (thumb.Width, thumb.Height));
        Assert.Equal(96 * 48 * 4, thumb.Pixels!.Length);

        r.H.Click("ImagePickerRow_2");
        var path = System.IO.Path.Combine(folder.Path, "beach.png");
        Assert.Equal([path], r.Answers);
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "image-picker", ["answer"] = path }, OverlayRig.Fields(r.LastEvent("dialog-answer")));
        Assert.Equal(0, r.ModalDepth);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderWithoutPicturesShowsAnEmptyListThatSaysSo(bool exists)
    {
        using var folder = new PictureFolder();
        // Both cases show an empty list, but the text tells a folder without pictures from one
        // that does not exist.
        var path = exists ? folder.Path : System.IO.Path.Combine(folder.Path, "missing");
        using var r = new OverlayRig();
        r.Overlays.ShowImagePicker(path, r.RecordString);
        r.H.Step();

        Assert.True(r.H.Visible("ImagePicker"));
        Assert.Empty(r.Rows("ImagePickerRow_"));
        Assert.Contains(exists ? "no PNG or JPEG" : "not there", r.H.Text("ImagePickerEmpty"), StringComparison.Ordinal);
        r.H.Click("ImagePickerClose");
        Assert.Empty(r.Answers);
        Assert.Equal("closed", r.LastEvent("dialog-answer").Str("answer"));
    }

    [Fact]
    public void ThePickerScrollsALongFolder()
    {
        using var folder = new PictureFolder();
        // The two-digit number makes name order the same as number order. Without the zero, p10
        // would sort before p2.
        for (int i = 1; i <= 10; i++) folder.Add($"p{i:00}.png");
        using var r = new OverlayRig();
        r.Overlays.ShowImagePicker(folder.Path, r.RecordString);
        r.H.Step();

        Assert.Equal(7, r.Rows("ImagePickerRow_").Count);
        // A page down would start at row 8, but the last page stays full, so with ten files it
        // starts at 10 - 7 + 1 = 4. The click on slot 7 must then give p10 and not the seventh
        // file of the folder.
        r.H.Click("ImagePickerDown");
        Assert.Equal(["p04.png", "p05.png", "p06.png", "p07.png", "p08.png", "p09.png", "p10.png"], r.Rows("ImagePickerRow_"));
        r.H.Click("ImagePickerRow_7");
        Assert.Equal([System.IO.Path.Combine(folder.Path, "p10.png")], r.Answers);
    }

    // ---- settings -----------------------------------------------------------------------------------

    [Fact]
    public void FullscreenSwitchedOutsideThePanelIsTheStoredChoiceAtTheNextStart()
    {
        // The stored 1 makes the overlays ask for fullscreen once at the start, which the first
        // assertion confirms.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("settings_fullscreen", 1);
        bool fullscreen = true;
        using (var r = new OverlayRig(prefs))
        {
            Assert.Equal([true], r.FullscreenCalls);
            // From here on the overlays read the window's state from this local variable. Each
            // step must notice a change and store it, although the panel is closed.
            r.H.Game.Services.IsFullscreen = () => fullscreen;
            fullscreen = false; // F11, without the panel ever opening
            r.H.Step();
            Assert.Equal(0, prefs.GetInt("settings_fullscreen", -1));
            fullscreen = true;
            r.H.Step();
            Assert.Equal(1, prefs.GetInt("settings_fullscreen", -1));
            fullscreen = false;
            r.H.Step();
        }
        using var next = new OverlayRig(prefs);
        // The last change stored a 0, and with that the start asks for nothing, since no change of
        // the window is needed.
        Assert.Empty(next.FullscreenCalls);
    }

    [Fact]
    public void SettingsChangeStoreAndApplyAndHoldInTheNextGame()
    {
        var prefs = new MemoryPreferenceStore();
        // The inner block disposes the first game before the second is built on the same store, so
        // what carries over must have come through the preferences.
        using (var r = new OverlayRig(prefs))
        {
            Assert.Equal(0.6f, r.H.Game.Services.VolumeOf("music"), 3);
            Assert.Equal(1f, r.H.Game.Services.VolumeOf("effects"), 3);
            Assert.Empty(r.FullscreenCalls);
            r.Overlays.ShowSettings("p");
            r.H.Step();
            Assert.Equal("60 %", r.H.Text("SettingsMusicValue"));
            Assert.Equal("100 %", r.H.Text("SettingsEffectsValue"));
            Assert.Equal("On", r.H.Text("SettingsReminder"));
            Assert.Equal("Off", r.H.Text("SettingsFullscreen"));

            // Each click moves a volume by ten points: music goes from 60 to 40 in two clicks.
            // Effects are at 100 already, so the click up changes nothing and the click down gives
            // 90.
            r.H.Click("SettingsMusicDown");
            r.H.Click("SettingsMusicDown");
            r.H.Click("SettingsEffectsUp");
            r.H.Click("SettingsEffectsDown");
            r.H.Click("SettingsFullscreen");
            r.H.Click("SettingsReminder");

            Assert.Equal("40 %", r.H.Text("SettingsMusicValue"));
            Assert.Equal("90 %", r.H.Text("SettingsEffectsValue"));
            Assert.Equal(0.4f, r.H.Game.Services.VolumeOf("music"), 3);
            Assert.Equal(0.9f, r.H.Game.Services.VolumeOf("effects"), 3);
            Assert.Equal([true], r.FullscreenCalls);
            Assert.False(r.Reminder);
            Assert.Equal("Off", r.H.Text("SettingsReminder"));
            Assert.Equal("On", r.H.Text("SettingsFullscreen"));
            // Volumes are stored as whole percentages, while the game is given fractions, 40
            // against 0.4.
            Assert.Equal(40, prefs.GetInt("settings_music_volume", -1));
            Assert.Equal(90, prefs.GetInt("settings_effects_volume", -1));
            Assert.Equal(1, prefs.GetInt("settings_fullscreen", -1));
            Assert.True(r.H.Visible("SettingsPanel"), "a setting closed the panel");
        }

        // The stored volumes and the fullscreen request must take effect at the start, before the
        // panel is opened. The reminder is left out because the rig holds it and not the store.
        using var next = new OverlayRig(prefs);
        Assert.Equal(0.4f, next.H.Game.Services.VolumeOf("music"), 3);
        Assert.Equal(0.9f, next.H.Game.Services.VolumeOf("effects"), 3);
        Assert.Equal([true], next.FullscreenCalls);
        next.Overlays.ShowSettings("p");
        next.H.Step();
        Assert.Equal("40 %", next.H.Text("SettingsMusicValue"));
        Assert.Equal("90 %", next.H.Text("SettingsEffectsValue"));
        Assert.Equal("On", next.H.Text("SettingsFullscreen"));
    }

    [Theory]
    [InlineData("SettingsMusicUp", "SettingsMusicValue", 20, "100 %")]
    [InlineData("SettingsMusicDown", "SettingsMusicValue", 20, "0 %")]
    [InlineData("SettingsEffectsDown", "SettingsEffectsValue", 20, "0 %")]
    public void VolumesStopAtTheirEnds(string button, string value, int clicks, string shown)
    {
        using var r = new OverlayRig();
        r.Overlays.ShowSettings("p");
        r.H.Step();
        // Twenty clicks are more than any of these cases needs: music takes four to reach 100 or
        // six to reach 0, and effects take ten to reach 0. The clicks left over must not push the
        // value past its end, and the button must have become disabled there.
        for (int i = 0; i < clicks; i++) r.H.Click(button);

        Assert.Equal(shown, r.H.Text(value));
        Assert.False(r.H.Get(button).GetComponent<UIButton>()!.Interactable);
    }

    [Fact]
    public void TheVolumesStartFromTheSettingsFileUntilThePlayerChoosesAndOtherGroupsAreLeftAlone()
    {
        using var r = new OverlayRig(options: o =>
        {
            o.Set["music_volume"] = "0.3";
            o.Set["effects_volume"] = "0.5";
        });

        Assert.Equal(0.3f, r.H.Game.Services.VolumeOf("music"), 3);
        Assert.Equal(0.5f, r.H.Game.Services.VolumeOf("effects"), 3);
        // The game's own function for any other group still answers for it.
        Assert.Equal(0.5f, r.H.Game.Services.VolumeOf("voices"), 3);
        // Values from the options must not be written to the preferences, or they would count as
        // the player's choice at the next start.
        Assert.False(r.H.Prefs.HasKey("settings_music_volume"));
    }

    // ---- cost ---------------------------------------------------------------------------------------

    [Fact]
    public void TheOverlaysFrameStepAllocatesNothingWhileNothingChanges()
    {
        using var r = new OverlayRig();
        // Four overlays are put up together so that one measurement covers them all. The plain
        // message lasts 60 seconds, so that it does not run out while the frames are counted.
        r.Overlays.ShowToastLoop("Looping");
        r.Overlays.ShowToast("Plain", 60_000);
        r.Overlays.ShowWait("Waiting");
        r.Overlays.ShowCountryList(r.RecordString);
        // Lets the work of opening and first layout, which may allocate, finish before counting
        // begins.
        r.H.Step(5);
        long bytes = 0;
        for (int i = 0; i < 120; i++)
        {
            // The counter is read right around Tick, so what the rest of the frame allocates in
            // Step is not counted. It covers the current thread alone, which keeps tests running
            // on other threads out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Overlays.Tick();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            r.H.Step();
        }
        // The limit is exactly zero over 120 calls, so even one small allocation in one frame,
        // such as a string built for an unchanged label, fails the test.
        Assert.Equal(0, bytes);
    }
}
