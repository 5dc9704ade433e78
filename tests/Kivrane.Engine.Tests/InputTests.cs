/*
 * Checks what the input layer reports in each frame when it is fed by keys, by the pointer or by a
 * parsed script. Input is set before a frame and read after it, because presses and touch phases
 * belong to one frame only. Describe puts a frame into a short string, and Frames collects these
 * strings while a callback sets the input. Script tests instead pass an InputScript to the
 * fixture's Run, one frame at a time where each frame matters. The click and wait tests share a
 * small menu scene with a button and a cover that starts hidden.
 */
using System.Globalization;
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Play sits in the middle of the screen and passes 7 to the Clicker, so one click leaves [7]
    /// in its list. Cover is larger, sorts above it and starts inactive, which lets a test choose
    /// when the button is covered and when a script's wait is met.
    /// </summary>
    private const string Menu = """
        [
          { "name": "Receiver", "components": [ { "type": "Clicker" } ] },
          { "name": "Menu", "components": [ { "type": "UIRect", "stretch": true } ], "children": [
              { "name": "Play", "position": [0, 0], "components": [
                  { "type": "UIRect", "size": [200, 100] }, { "type": "UIImage" },
                  { "type": "UIButton", "target": "Receiver", "component": "Clicker", "method": "Pressed", "argument": 7 } ] } ] },
          { "name": "Cover", "active": false, "components": [ { "type": "UIRect", "size": [400, 400], "sortOrder": 5 }, { "type": "UIImage" } ] }
        ]
        """;

    /// <summary>The touch and the back key of the frame just run, in a few words.</summary>
    private string Describe()
    {
        // A frame with the back key newly down and no touch reads "- back held"; later frames of
        // the same hold read "- held". The invariant culture keeps the decimal sign the same on
        // every machine.
        var i = _fx.Input;
        var touch = i.CurrentTouch is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"{t.Phase} {t.Position.X:0.##},{t.Position.Y:0.##}")
            : "-";
        return touch + (i.BackPressed ? " back" : "") + (i.BackHeld ? " held" : "");
    }

    private List<string> Frames(int count, Action<long>? before = null)
    {
        var seen = new List<string>();
        for (int f = 0; f < count; f++)
        {
            // FrameIndex is still that of the last frame run, so one is added to name the frame
            // about to run. The first call after loading gets 0, which callers rely on when they
            // use it as an array index.
            before?.Invoke(_fx.Game.FrameIndex + 1);
            _fx.Run();
            seen.Add(Describe());
        }
        return seen;
    }

    [Fact]
    public void The_first_touch_and_its_phase_follow_the_pointer()
    {
        // A pointer that stays down is Stationary until its position changes, and Moved lasts only
        // for the frame of the change. The frame of the release still has a touch, Ended; the one
        // after it has none.
        _fx.Load("[]");
        (bool Down, float X, float Y)[] pointer =
        [
            (false, 0, 0), (true, 100, 100), (true, 100, 100), (true, 150, 120), (true, 150, 120), (false, 150, 120), (false, 150, 120),
        ];
        var seen = Frames(pointer.Length, f =>
        {
            var (down, x, y) = pointer[f];
            _fx.Input.SetPointer(down, new Vector2(x, y));
        });
        Assert.Equal(["-", "Began 100,100", "Stationary 100,100", "Moved 150,120", "Stationary 150,120", "Ended 150,120", "-"], seen);
    }

    [Fact]
    public void Pointer_pressed_and_released_hold_for_one_frame_each()
    {
        _fx.Load("[]");
        var flags = new List<string>();
        foreach (var down in new[] { true, true, false, false })
        {
            _fx.Input.SetPointer(down, new Vector2(5, 5));
            _fx.Run();
            // The press frame counts as held too, but the release frame does not.
            flags.Add($"{_fx.Input.PointerPressed} {_fx.Input.PointerHeld} {_fx.Input.PointerReleased}");
        }
        Assert.Equal(["True True False", "False True False", "False False True", "False False False"], flags);
    }

    /// <summary>
    /// A tap begins and ends at the screen centre, while a swipe down ends 216 pixels lower, at
    /// 144. The gesture takes two frames however long the key stays down. Back is different:
    /// pressed for one frame, then held until the key is let go.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, "Began 640,360|Ended 640,360|-|-")]
    [InlineData(Key.Up, "Began 640,360|Ended 640,360|-|-")]
    [InlineData(Key.PadA, "Began 640,360|Ended 640,360|-|-")]
    [InlineData(Key.Down, "Began 640,360|Ended 640,144|-|-")]
    [InlineData(Key.PadDown, "Began 640,360|Ended 640,144|-|-")]
    [InlineData(Key.Escape, "- back held|- held|- held|-")]
    [InlineData(Key.PadB, "- back held|- held|- held|-")]
    public void Keys_make_the_gestures_of_the_touch_screen_once_per_press(Key key, string expected)
    {
        _fx.Load("[]");
        // Held for three frames, then let go: one gesture, not one a frame.
        var seen = Frames(4, f => _fx.Input.SetKey(key, f < 3));
        Assert.Equal(expected, string.Join("|", seen));
    }

    /// <summary>
    /// A touch stays where it is on frames that have no line, hence the Stationary at frame 2 of
    /// the first case. A scripted key is down for its one frame only, yet its gesture still runs on
    /// to the Ended of the next frame.
    /// </summary>
    [Theory]
    [InlineData("1 touch began 10 20\n3 touch moved 30 40\n4 touch ended 30 40", "-|Began 10,20|Stationary 10,20|Moved 30,40|Ended 30,40|-")]
    [InlineData("1 touch stationary 10 20\n2 touch cancelled 10 20", "-|Stationary 10,20|Canceled 10,20|-|-|-")]
    [InlineData("1 tap", "-|Began 640,360|Ended 640,360|-|-|-")]
    [InlineData("2 swipe up", "-|-|Began 640,360|Ended 640,576|-|-")]
    [InlineData("1 swipe down", "-|Began 640,360|Ended 640,144|-|-|-")]
    [InlineData("1 swipe left\n3 swipe right", "-|Began 640,360|Ended 424,360|Began 640,360|Ended 856,360|-")]
    [InlineData("1 back", "-|- back held|-|-|-|-")]
    [InlineData("1 back-hold 3", "-|- back held|- held|- held|-|-")]
    [InlineData("1 key Space", "-|Began 640,360|Ended 640,360|-|-|-")]
    [InlineData("1 key Down", "-|Began 640,360|Ended 640,144|-|-|-")]
    [InlineData("1 key Esc", "-|- back held|-|-|-|-")]
    [InlineData("# a comment line\n\n1 tap # a comment after an action\n# 3 back", "-|Began 640,360|Ended 640,360|-|-|-")]
    public void A_scripted_line_acts_on_its_frame(string script, string expected)
    {
        _fx.Load("[]");
        // Windows line ends are put into each script, so a carriage return left on the last word
        // of a line would make these cases fail.
        var s = InputScript.Parse(script.Replace("\n", "\r\n", StringComparison.Ordinal), "moves.txt");
        var seen = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            _fx.Run(s, 1);
            seen.Add(Describe());
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void A_scripted_key_chord_holds_every_key_for_its_frame()
    {
        _fx.Load("[]");
        // Two lines may share a frame, and both act on it. The digit 7 stands for the key D7.
        // Frames count from 0, so the third entry below is frame 2.
        var s = InputScript.Parse("2 key Alt+Enter\n2 key 7", "keys.txt");
        Assert.Equal(2, s.Count);
        Assert.Equal(2, s.LastFrame);
        var seen = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            _fx.Run(s, 1);
            var i = _fx.Input;
            seen.Add($"{i.GetKeyDown(Key.LeftAlt)} {i.GetKey(Key.Enter)} {i.GetKey(Key.D7)}");
        }
        Assert.Equal(["False False False", "False False False", "True True True", "False False False"], seen);
    }

    [Theory]
    [InlineData("x tap", "must start with a frame number")]
    [InlineData("-3 tap", "must start with a frame number")]
    [InlineData("5", "an action is missing")]
    [InlineData("5 jump", "unknown action 'jump'")]
    [InlineData("5 tap now", "'tap' takes 0 argument(s), got 1")]
    [InlineData("5 touch began 10", "'touch' takes 3 argument(s), got 2")]
    [InlineData("5 touch poke 1 2", "unknown touch phase 'poke'")]
    [InlineData("5 touch began ten 2", "'ten' is not a number")]
    [InlineData("5 swipe sideways", "unknown swipe direction 'sideways'")]
    [InlineData("5 back-hold 0", "back-hold needs a number of frames of 1 or more")]
    [InlineData("5 key Hyper", "unknown key 'Hyper'")]
    [InlineData("5 key None", "unknown key 'None'")]
    [InlineData("5 click", "'click' takes 1 argument(s), got 0")]
    [InlineData("5 window 10 20 900", "'window' takes 4 argument(s), got 3")]
    [InlineData("5 window 10 20 900 0", "window needs X Y WIDTH HEIGHT")]
    [InlineData("5 window 10 20 9.5 500", "window needs X Y WIDTH HEIGHT")]
    [InlineData("5 window 10 99999999999 900 500", "window needs X Y WIDTH HEIGHT")]
    [InlineData("5 wait-for", "'wait-for' takes a name")]
    [InlineData("5 wait-for Cover 60 more", "'wait-for' takes a name")]
    [InlineData("5 wait-for Cover 0", "'wait-for' needs a number of frames of 1 or more, not '0'")]
    [InlineData("5 wait-for Cover soon", "not 'soon'")]
    [InlineData("5 wait-for Cover||Play", "needs names between its '|'")]
    [InlineData("5 screenshot ", "'screenshot' needs the path")]
    public void A_bad_line_is_refused_with_its_place_and_the_fault(string line, string fault)
    {
        // The bad line comes third, after a comment and a valid line, so the reported place is
        // right only if comment lines are counted too.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($"# moves\n0 tap\n{line}\n9 back", "moves.txt"));
        Assert.StartsWith("moves.txt:3: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These texts also select the setup in the test's switch, so both have to change together.
    /// "shown" has no case there and leaves the scene as loaded; "released beside it" is handled
    /// where the pointer is let go.
    /// </summary>
    public static TheoryData<string, int[]> ClickCases => new()
    {
        { "shown", [7] },
        { "hidden", [] },
        { "its panel hidden", [] },
        { "covered", [] },
        { "covered by a picture that lets the pointer through", [7] },
        { "under a picture drawn below it", [7] },
        { "not interactable", [] },
        { "released beside it", [] },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_reaches_a_button_only_when_it_is_on_top_and_shown(string situation, int[] expected)
    {
        _fx.Load(Menu);
        var cover = _fx.Obj("Cover");
        switch (situation)
        {
            case "hidden": _fx.Obj("Play").SetActive(false); break;
            case "its panel hidden": _fx.Obj("Menu").SetActive(false); break;
            case "covered": cover.SetActive(true); break;
            case "covered by a picture that lets the pointer through":
                cover.GetComponent<UIImage>()!.RaycastTarget = false;
                cover.SetActive(true);
                break;
            case "under a picture drawn below it":
                // Below the button in sort order, the active picture no longer stands between the
                // pointer and Play.
                cover.GetComponent<UIRect>()!.SortOrder = -5;
                cover.SetActive(true);
                break;
            case "not interactable": _fx.Get<UIButton>("Play").Interactable = false; break;
        }
        _fx.Run(1);
        var centre = _fx.Input.ScreenCentre;
        _fx.Input.SetPointer(true, centre);
        _fx.Run(1);
        // The press still lands on the button, but the release is off it, so the pair must not
        // count as a click.
        var release = situation == "released beside it" ? centre + new Vector2(150, 0) : centre;
        _fx.Input.SetPointer(false, release);
        _fx.Run(3);

        Assert.Equal(expected, _fx.Get<Clicker>("Receiver").Clicks);
    }

    /// <summary>
    /// Lines after a wait count from the frame in which it is met. In the last case Cover shows at
    /// frame 4, so "0 tap" acts at 4 and "2 wait-for Play" begins at 6; Play is there already, so
    /// "0 swipe down" acts at 6 as well.
    /// </summary>
    public static TheoryData<string, int, string> WaitCases => new()
    {
        // script, frame before which "Cover" is switched on (-1: never), what frames 0 to 7 saw
        { "0 wait-for Cover\n2 tap", 3, "-|-|-|-|-|Began 640,360|Ended 640,360|-" },
        { "0 wait-for Cover\n2 tap", 4, "-|-|-|-|-|-|Began 640,360|Ended 640,360" },
        // The wait begins at its own frame: an object already there lets the next lines go from it.
        { "3 wait-for Play\n1 tap", -1, "-|-|-|-|Began 640,360|Ended 640,360|-|-" },
        // The first of several names that shows.
        { "0 wait-for Nothing|Cover\n0 tap", 2, "-|-|Began 640,360|Ended 640,360|-|-|-|-" },
        // Lines before the wait act on their own frames meanwhile; waits follow one another.
        { "1 back\n1 wait-for Cover\n0 tap\n2 wait-for Play\n0 swipe down", 4, "-|- back held|-|-|Began 640,360|Ended 640,360|Began 640,360|Ended 640,144" },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void A_scripted_wait_holds_the_lines_after_it_until_its_object_shows_and_they_count_from_there(string script, int coverAt, string expected)
    {
        _fx.Load(Menu);
        var s = InputScript.Parse(script, "waits.txt");
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            // Done before the frame runs, so the wait can be met in this very frame.
            if (f == coverAt) _fx.Obj("Cover").SetActive(true);
            _fx.Run(s, 1);
            seen.Add(Describe());
        }
        Assert.Equal(expected, string.Join("|", seen));
        Assert.False(_fx.Game.QuitRequested);
    }

    [Fact]
    public void A_scripted_wait_that_runs_out_of_frames_stops_the_game_with_its_own_exit_code_and_names_the_object()
    {
        _fx.Load(Menu);
        var s = InputScript.Parse("2 wait-for Cover|Banner 5\n0 tap", "waits.txt");
        // The wait begins at frame 2 and may use frames 2 to 6. Seven frames, 0 to 6, must
        // therefore pass without a quit, and the eighth brings it.
        _fx.Run(s, 7);
        Assert.False(_fx.Game.QuitRequested, "the wait ended before its five frames");
        _fx.Run(s, 1);
        Assert.True(_fx.Game.QuitRequested);
        Assert.Equal(HostExitCodes.WaitTimedOut, _fx.Game.ExitCode);
        Assert.True(_fx.Logged("waits.txt:1", "'Cover' or 'Banner' did not show within 5 frames"), _fx.LogText);
        // The tap written after the wait must not act once the wait has failed.
        Assert.Null(_fx.Input.CurrentTouch);
    }

    [Fact]
    public void A_line_written_before_a_wait_that_acts_after_the_wait_begins_is_refused()
    {
        // Only "9 back" offends: the wait begins at frame 2, and "0 tap" has acted by then. The
        // message gives the wait's own line first and then the line that has to move.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("9 back\n0 tap\n2 wait-for Cover\n0 tap", "waits.txt"));
        Assert.Equal("waits.txt:3: line 1 acts at frame 9, after this wait-for begins at frame 2; move it after the wait-for", e.Message);
    }

    [Fact]
    public void A_scripted_screenshot_is_asked_for_once_on_its_frame_with_the_whole_rest_of_the_line_as_its_path()
    {
        _fx.Load(Menu);
        // The path keeps its space and its "#", which would start a comment after most other
        // actions, but not the carriage return. The last line counts from the wait: Cover shows at
        // frame 3, so its picture is due at 4.
        var s = InputScript.Parse("1 screenshot shots/a b#1.png\r\n1 wait-for Cover\n1 screenshot after.png", "shots.txt");
        Assert.Equal([("shots/a b#1.png", "shots.txt:1"), ("after.png", "shots.txt:3")], s.Screenshots);
        var asked = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            if (f == 3) _fx.Obj("Cover").SetActive(true);
            _fx.Run(s, 1);
            // Asked after each frame; a path is handed out once, and the null of the other frames
            // is written as "-".
            asked.Add(s.TakeScreenshot() ?? "-");
        }
        Assert.Equal(["-", "shots/a b#1.png", "-", "-", "after.png", "-"], asked);
    }

    [Fact]
    public void A_scripted_click_presses_and_releases_the_named_control_and_warns_about_a_hidden_one()
    {
        _fx.Load(Menu);
        var s = InputScript.Parse("2 click Play\n5 click Cover", "clicks.txt");
        _fx.Run(s, 8);
        // The event says 3 though the line says 2, since the press takes frame 2 and the button
        // answers to the release one frame later. Clicking the hidden Cover adds no event; it only
        // logs a warning and the script runs on.
        Assert.Equal(["3:Receiver.click 7"], _fx.Events.FindAll(e => e.Contains("click", StringComparison.Ordinal)));
        Assert.True(_fx.Logged("no active control named 'Cover'"), _fx.LogText);
    }
}
