/*
 * Drives the controls page as a player would, through clicks and key presses on an OverlayRig, and
 * then plays a short run to see whether the keys really act. Bindings live in a
 * MemoryPreferenceStore, so passing the same store to a second rig stands for the next start. The
 * shared helpers depend on order: OpenControls, then Rebind, then CloseAll, because the run gets
 * its input only once the dialogs are gone. The last tests cover the key legends, which must
 * follow the current bindings and the device used last.
 */
using System.Numerics;
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// The controls page of the settings: keys put on moves act in the run, are stored and come back
/// at the next start, a damaged store falls back to the defaults, and the reset brings them back.
/// </summary>
public class ControlsTests
{
    private static void OpenControls(OverlayRig r)
    {
        // The page is reached from the settings panel, so that has to be shown and stepped once
        // before its button can be clicked.
        r.Overlays.ShowSettings("p");
        r.H.Step();
        r.H.Click("SettingsControls");
        r.H.Step();
        Assert.True(r.H.Visible("ControlsPanel"));
    }

    /// <summary>Presses a slot and then the key (with Alt held if asked), as a player would.</summary>
    private static void Rebind(OverlayRig r, string cell, Key key, bool alt = false)
    {
        r.H.Click(cell);
        // Alt goes down before the key and comes up after it, so it is held at the moment the key
        // is read. Releasing it when it was never pressed changes nothing.
        if (alt) r.Input.SetKey(Key.LeftAlt, true);
        r.H.Step();
        r.Key(key);
        r.Input.SetKey(Key.LeftAlt, false);
        r.H.Step();
    }

    private static void CloseAll(OverlayRig r)
    {
        // The controls page lies over the settings, so it is closed first.
        r.H.Click("ControlsClose");
        r.H.Click("SettingsClose");
        // The game gets its input back once the keys are up.
        r.H.Step(3);
        // Guards the tests that go on to play: a dialog left open would keep their keys from the
        // game.
        Assert.Equal(0, r.ModalDepth);
    }

    /// <summary>
    /// A slot's label is a separate object named after it: ControlsJumpKey1 has its text in
    /// ControlsJumpKey1Text.
    /// </summary>
    private static string Cell(OverlayRig r, string name) => r.H.Text(name + "Text");

    [Fact]
    public void KeysPutOnMovesActInTheRunAndComeBackAtTheNextStart()
    {
        // Declared outside the block so that it outlives the first rig; it is all the two starts
        // share.
        var prefs = new MemoryPreferenceStore();
        using (var r = new OverlayRig(prefs))
        {
            OpenControls(r);
            // The cells are read action by action, first slot and then second, so the list reads
            // as four pairs; a dash is an empty slot.
            Assert.Equal(["Space", "Up", "Down", "—", "Esc", "—", "F11", "Alt+Enter"],
                new[] { "Jump", "Duck", "Back", "Fullscreen" }.SelectMany(a => new[] { Cell(r, $"Controls{a}Key1"), Cell(r, $"Controls{a}Key2") }));

            Rebind(r, "ControlsJumpKey1", Key.W);
            Assert.Equal("W", Cell(r, "ControlsJumpKey1"));
            Assert.Equal("Jump: W.", r.H.Text("ControlsMessage"));
            Rebind(r, "ControlsDuckKey1", Key.S);
            Rebind(r, "ControlsJumpPad1", Key.PadX);
            Assert.Equal("X", Cell(r, "ControlsJumpPad1"));
            CloseAll(r);

            // A value lists the slots in order, joined by a comma: replacing the first key of
            // Space,Up gives W,Up. An empty second slot is left out, so duck is just S, and the
            // pad has values of its own.
            Assert.Equal("W,Up", prefs.GetString("controls_keyboard_jump", ""));
            Assert.Equal("S", prefs.GetString("controls_keyboard_duck", ""));
            Assert.Equal("PadX,PadUp", prefs.GetString("controls_pad_jump", ""));
            AssertKeysPlay(r.H, jump: Key.W, duck: Key.S, old: Key.Space);
        }

        using var next = new OverlayRig(prefs);
        // Played before the page is opened, so the keys must have come from the store at the start
        // and not from the page.
        AssertKeysPlay(next.H, jump: Key.W, duck: Key.S, old: Key.Space);
        OpenControls(next);
        Assert.Equal("W", Cell(next, "ControlsJumpKey1"));
        Assert.Equal("S", Cell(next, "ControlsDuckKey1"));
        Assert.Equal("X", Cell(next, "ControlsJumpPad1"));
    }

    /// <summary>The old key does not start the run; the jump key starts it and then jumps; the duck key ducks.</summary>
    private static void AssertKeysPlay(GameHarness h, Key jump, Key duck, Key old)
    {
        h.UseEmptyWorld();
        // The old key is tried first because only a run that has not begun can show that it does
        // nothing.
        Press(h, old);
        Assert.False(h.Controller.mIsPlaying, $"{old} still starts the run");
        Press(h, jump);
        Assert.True(h.Controller.mIsPlaying, $"{jump} does not start the run");
        // The same key has two effects: the first press started the run, and this one jumps.
        Press(h, jump);
        Assert.Equal("Flying", h.PlayerMove);
        // The player has to be back on the run before the duck, or the last check would judge a
        // move made in the air.
        Assert.True(h.SettleToRun(), "the jump never ended");
        Press(h, duck);
        Assert.Equal("ShortDown", h.PlayerMove);
    }

    /// <summary>
    /// One press lasts a single frame, with two frames after the release for its effect to show.
    /// </summary>
    private static void Press(GameHarness h, Key key)
    {
        h.Input.SetKey(key, true);
        h.Step();
        h.Input.SetKey(key, false);
        h.Step(2);
    }

    [Theory]
    [InlineData(Key.P, InputDevice.Keyboard, Key.Escape)]
    [InlineData(Key.PadStart, InputDevice.Pad, Key.PadB)]
    public void AReboundBackKeyPausesTheRunAndTheOldOneNoLongerDoes(Key back, InputDevice device, Key old)
    {
        using var r = new OverlayRig();
        OpenControls(r);
        Rebind(r, device == InputDevice.Pad ? "ControlsBackPad1" : "ControlsBackKey1", back);
        CloseAll(r);
        // A ghost run keeps a fall from ending the run, so the popup can only come from the back
        // key.
        r.H.StartGhostRun();
        r.H.Step(30);

        Press(r.H, old);
        // Half a second gives a pause time to appear; checked at once, its absence would prove
        // little.
        r.H.StepSeconds(0.5);
        Assert.False(r.H.Visible("GameCanvas"), $"{old} still pauses the run");
        Assert.True(GamePlayHandler.mIsRun);

        Press(r.H, back);
        r.H.Step();
        Assert.True(r.H.Visible("GameCanvas"), $"{back} does not pause the run");
        // The popup at the end of a run uses GameCanvas too, so the title is what tells a pause
        // from it.
        Assert.Equal("GAME PAUSE", r.H.Text("TitleText"));
    }

    [Fact]
    public void AKeyOfAnotherMoveSwapsOverAndTheOnlyKeyOfOneIsRefused()
    {
        var prefs = new MemoryPreferenceStore();
        using var r = new OverlayRig(prefs);
        OpenControls(r);

        // Jump holds Space and Up, duck holds Down. Space goes to duck's first slot and the Down
        // it replaces goes to jump, so no move is left without a key.
        Rebind(r, "ControlsDuckKey1", Key.Space);
        Assert.Equal("Space moved from Jump to Duck.", r.H.Text("ControlsMessage"));
        Assert.Equal("Space", Cell(r, "ControlsDuckKey1"));
        Assert.Equal("Down", Cell(r, "ControlsJumpKey1"));

        // The pad's B is the back move's only button, and the empty slot has none to give it.
        Rebind(r, "ControlsDuckPad2", Key.PadB);
        Assert.Equal("B is the only key of Back / pause: give it another key first.", r.H.Text("ControlsMessage"));
        Assert.Equal("—", Cell(r, "ControlsDuckPad2"));
        Assert.Equal("B", Cell(r, "ControlsBackPad1"));
        // The only change accepted so far was on the keyboard, so a stored pad value for back
        // could come only from the refused one.
        Assert.False(prefs.HasKey("controls_pad_back"), "a refused key was stored");
        CloseAll(r);

        // Jump now has Down and duck has Space. Enter serves as the old key because no move has it
        // alone; fullscreen takes it only with Alt.
        AssertKeysPlay(r.H, jump: Key.Down, duck: Key.Space, old: Key.Enter);
    }

    [Fact]
    public void EscapeGivesUpTheWaitThenLeavesThePageAndTheKeyThatChoseASlotIsNotItsKey()
    {
        using var r = new OverlayRig();
        OpenControls(r);
        var jump = r.H.Get("ControlsJumpKey1").GetComponent<UIButton>()!;
        // The slot is chosen by focus and Enter here, not by a click, so the test can show that
        // this Enter is not itself taken as the new key.
        r.H.Game.Ui.FocusButton(jump);
        r.Key(Key.Enter);
        Assert.Equal("…", Cell(r, "ControlsJumpKey1"));
        Assert.Equal("Press a key for Jump. Escape cancels.", r.H.Text("ControlsMessage"));

        // The first Escape only ends the wait, though it is also the key that closes the page; the
        // one further down, with no wait on, closes it.
        r.Key(Key.Escape);
        Assert.Equal("Nothing changed.", r.H.Text("ControlsMessage"));
        Assert.Equal("Space", Cell(r, "ControlsJumpKey1"));
        Assert.True(r.H.Visible("ControlsPanel"), "the Escape that gave up the wait closed the page");

        // The arrows are the wait's too: one is a key like any other, it does not move the focus.
        r.H.Game.Ui.FocusButton(jump);
        r.Key(Key.Enter);
        // Left would normally move the focus; while a slot waits, it must become the key and the
        // focus must stay where it is.
        r.Key(Key.Left);
        Assert.Equal("Left", Cell(r, "ControlsJumpKey1"));
        Assert.Same(jump, r.H.Game.Ui.FocusedButton);
        Assert.True(r.H.Game.Ui.FocusVisible, "the focus went with the wait");

        r.Key(Key.Escape);
        Assert.False(r.H.Visible("ControlsPanel"));
        Assert.True(r.H.Visible("SettingsPanel"), "the page took the settings with it");
        // The last answer is closed and of the kind controls, so the page alone was answered and
        // not the settings beneath it.
        Assert.Equal("closed", r.LastEvent("dialog-answer").GetProperty("answer").GetString());
        Assert.Equal("controls", r.LastEvent("dialog-answer").GetProperty("kind").GetString());
    }

    [Fact]
    public void AChordIsTakenWithItsAltAndStoredSo()
    {
        var prefs = new MemoryPreferenceStore();
        using var r = new OverlayRig(prefs);
        OpenControls(r);
        Rebind(r, "ControlsFullscreenKey1", Key.F, alt: true);
        Assert.Equal("Alt+F", Cell(r, "ControlsFullscreenKey1"));
        // The first slot, F11, is replaced and the second keeps Alt+Enter; each chord carries its
        // Alt in the stored text.
        Assert.Equal("Alt+F,Alt+Enter", prefs.GetString("controls_keyboard_fullscreen", ""));
    }

    [Fact]
    public void ResetBringsBackTheDefaultKeysAndStoresThem()
    {
        var prefs = new MemoryPreferenceStore();
        using var r = new OverlayRig(prefs);
        OpenControls(r);
        // Three different changes to undo: a replaced key, an empty slot filled, and a button on
        // the pad.
        Rebind(r, "ControlsJumpKey1", Key.W);
        Rebind(r, "ControlsDuckKey2", Key.S);
        Rebind(r, "ControlsBackPad1", Key.PadStart);

        r.H.Click("ControlsReset");
        Assert.Equal("The default keys are back.", r.H.Text("ControlsMessage"));
        Assert.Equal(["Space", "—", "B"], new[] { Cell(r, "ControlsJumpKey1"), Cell(r, "ControlsDuckKey2"), Cell(r, "ControlsBackPad1") });
        // The cells show only three slots; comparing the whole set covers the bindings not read
        // here.
        Assert.True(r.Input.Bindings.SameAs(InputBindings.Defaults()));
        // The reset writes the default keys out and does not leave the store with the changed
        // ones.
        Assert.Equal("Space,Up", prefs.GetString("controls_keyboard_jump", ""));
        Assert.Equal("Down", prefs.GetString("controls_keyboard_duck", ""));
        Assert.Equal("PadB", prefs.GetString("controls_pad_back", ""));
        CloseAll(r);

        AssertKeysPlay(r.H, jump: Key.Space, duck: Key.Down, old: Key.W);
    }

    [Theory]
    [InlineData("controls_keyboard_jump", "Spaceship", "'Spaceship' is not a key")]
    [InlineData("controls_keyboard_jump", "PadA", "'PadA' is not a key")]
    [InlineData("controls_keyboard_jump", "Space,Up,W", "more than 2 keys")]
    [InlineData("controls_keyboard_jump", "\u0001\u0002\u001b[2J", "is not a key")]
    [InlineData("controls_keyboard_duck", "Space", "Space is bound to two actions")]
    [InlineData("controls_keyboard_back", "", "names no key")]
    [InlineData("controls_pad_jump", "W", "'W' is not a gamepad button")]
    [InlineData("controls_pad_back", "PadA", "PadA is bound to two actions")]
    public void ADeviceWithABadStoredValueHasItsDefaultKeysAndTheLogSaysWhy(string key, string value, string reason)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the harness is made, because the bindings are read at its start. One value
        // can clash with a default: Space for duck meets the Space that jump has by default, hence
        // "bound to two actions".
        prefs.SetString(key, value);
        // The other device's choice is good and stays.
        bool pad = key.Contains("_pad_", StringComparison.Ordinal);
        // The good value goes to the device that is not under test: F2 for the keyboard when a pad
        // value is bad, PadStart for the pad when a keyboard value is.
        prefs.SetString(pad ? "controls_keyboard_fullscreen" : "controls_pad_fullscreen", pad ? "F2" : "PadStart");
        using var h = new GameHarness(prefs: prefs);

        var bad = pad ? InputDevice.Pad : InputDevice.Keyboard;
        var good = pad ? InputDevice.Keyboard : InputDevice.Pad;
        var defaults = InputBindings.Defaults();
        // One bad value costs its device all stored keys, so each action is compared with the
        // defaults and not only the one named in the row.
        foreach (var a in InputBindings.Actions) Assert.Equal(defaults.Describe(a, bad), h.Input.Bindings.Describe(a, bad));
        Assert.Equal(pad ? "F2" : "PadStart", h.Input.Bindings.Describe(InputAction.Fullscreen, good));
        // Single also fails on a second match, so one fault gives exactly one line.
        var line = Assert.Single(h.Game.Log.Lines, l => l.Contains("controls are not used", StringComparison.Ordinal));
        Assert.Contains(key, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // One row stores an escape character; the reason must be logged without passing it on raw.
        Assert.DoesNotContain('\u001b', line);
        // The stored value is left as it was: the player's next change replaces it.
        Assert.Equal(value, prefs.GetString(key, "?"));
        // The presses are keyboard keys, so playing adds something only where the keyboard fell
        // back to its defaults.
        if (!pad) AssertKeysPlay(h, jump: Key.Space, duck: Key.Down, old: Key.W);
    }

    [Fact]
    public void NothingIsStoredOrLoggedUntilThePlayerChangesAKey()
    {
        using var h = new GameHarness();
        h.StartRun();
        h.Step(10);
        // Stored controls are looked for by the prefix their keys share, controls_.
        Assert.DoesNotContain(h.Trace, l => l.Contains("controls_", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Game.Log.Lines, l => l.Contains("controls", StringComparison.OrdinalIgnoreCase));
    }

    // ---- the legend -----------------------------------------------------------------------------

    private static KeyLegend Legend(GameHarness h, string name) =>
        h.Game.FindIncludingInactive(name)?.GetComponent<KeyLegend>() ?? throw new InvalidOperationException($"no legend '{name}'");

    /// <summary>
    /// Turns a legend into one line to compare: the folder is dropped and a label follows after a
    /// colon, so ui/glyphs/key_long with the label Space reads key_long:Space, while an arrow
    /// without one is just key_up.
    /// </summary>
    private static string Glyphs(KeyLegend l) =>
        string.Join(" ", l.Shown().Select(g => g.Picture.Replace("ui/glyphs/", "", StringComparison.Ordinal) + (g.Label.Length > 0 ? ":" + g.Label : "")));

    [Fact]
    public void TheLegendUnderTapToStartShowsTheKeysOfTheDeviceUsedLastAsTheyAreBound()
    {
        using var h = new GameHarness();
        h.Step(2);
        var legend = Legend(h, "TapToStartLegend");
        // The order is jump, duck, back; duck's and back's empty second slots leave no gap.
        Assert.Equal("key_long:Space key_up key_down key_wide:Esc", Glyphs(legend));

        // A pad button that is no move's: only the device changes.
        Press(h, Key.PadX);
        Assert.Equal("pad_a:A pad_up pad_down pad_b:B", Glyphs(legend));

        // Slots count from 0 here, so this replaces the A of the first one. The binding is changed
        // directly, without the page, and the legend must pick it up at the next step.
        h.Input.Bindings.Bind(InputAction.Jump, InputDevice.Pad, 0, new KeyBinding(Key.PadRightShoulder));
        h.Step();
        Assert.Equal("pad_wide:RB pad_up pad_down pad_b:B", Glyphs(legend));

        // K belongs to no move, so it only makes the keyboard the device used last, and the pad's
        // new button disappears from view.
        Press(h, Key.K);
        Assert.Equal("key_long:Space key_up key_down key_wide:Esc", Glyphs(legend));
        // Slot 1 is jump's second key, so W takes the place of the up arrow while Space stays
        // first.
        h.Input.Bindings.Bind(InputAction.Jump, InputDevice.Keyboard, 1, new KeyBinding(Key.W));
        h.Input.Bindings.Bind(InputAction.Back, InputDevice.Keyboard, 0, new KeyBinding(Key.Backspace));
        h.Step();
        Assert.Equal("key_long:Space key:W key_down key_wide:Bksp", Glyphs(legend));
        Assert.True(h.Visible("TapToStart"));
        Assert.False(h.Controller.mIsPlaying, "a key of no move started the run");
    }

    [Theory]
    [InlineData(Key.K, "key_down", "key_long:Space key_up")]
    [InlineData(Key.PadX, "pad_down", "pad_a:A pad_up")]
    public void TheLegendBesideTheHintShowsTheKeysOfTheMoveItTeaches(Key device, string duck, string jump)
    {
        using var h = new GameHarness();
        h.UseEmptyWorld();
        Press(h, device);
        h.Tap();
        Assert.True(h.Visible("Help"));
        Assert.Equal("Swipe downward to fall down", h.Text("HelpText"));
        var legend = Legend(h, "HelpLegend");
        // The device was chosen before the tap, so the hint's first legend already shows that
        // device's key for the duck.
        Assert.Equal(duck, Glyphs(legend));

        // Making the move the hint teaches brings up the next hint, and the legend has to change
        // with it to the two jump keys.
        h.Swipe(new Vector2(0, -1));
        h.Step();
        Assert.Equal("Tap or swipe upward to jump", h.Text("HelpText"));
        Assert.Equal(jump, Glyphs(legend));
    }

    [Fact]
    public void TheLegendsFrameStepAllocatesNothingWhileNothingChanges()
    {
        using var h = new GameHarness();
        // The first steps lay the legend out, which may allocate; measuring starts once that is
        // done.
        h.Step(3);
        var legend = Legend(h, "TapToStartLegend");
        long bytes = 0;
        for (int i = 0; i < 120; i++)
        {
            // Only the legend's own Update lies between the two readings; the harness step comes
            // after them, so what the rest of the game allocates is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            legend.Update();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            h.Step();
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheLegendPutsNothingInTheTraceOfAPlayedRun()
    {
        using var h = new GameHarness(options: o => o.Autoplay = true);
        h.Step(400);
        // Device changes while the hints show make the legends lay themselves out again.
        Press(h, Key.PadX);
        h.Step(200);
        Press(h, Key.K);
        h.Step(200);
        // The hint itself must be in the trace, or the absence of its legend below would prove
        // nothing.
        Assert.Contains(h.Trace, l => l.Contains("\"name\":\"Help\"", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Trace, l => l.Contains("Legend", StringComparison.Ordinal));
    }
}
