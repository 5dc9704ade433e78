using System.Globalization;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Keys put on moves: what a press means after a change, and the rules that keep every move reachable.</summary>
[Collection(GameCollection.Name)]
public sealed class InputBindingTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static KeyBinding K(Key k, bool alt = false) => new(k, alt);

    /// <summary>Every slot of a device in a few words: "Jump=Space,Up Duck=Down ...".</summary>
    private static string Slots(InputBindings b, InputDevice d) =>
        string.Join(" ", InputBindings.Actions.Select(a => $"{a}={b.Describe(a, d)}"));

    [Theory]
    // A free key goes on the slot; the old key of the slot is free again.
    [InlineData(InputAction.Jump, 0, Key.W, "Bound", "", "Jump=W,Up Duck=Down Back=Escape Fullscreen=F11,Alt+Enter")]
    // Into the empty second slot.
    [InlineData(InputAction.Duck, 1, Key.S, "Bound", "", "Jump=Space,Up Duck=Down,S Back=Escape Fullscreen=F11,Alt+Enter")]
    // The key of another move: the two slots change keys.
    [InlineData(InputAction.Duck, 0, Key.Space, "Swapped", "Jump", "Jump=Down,Up Duck=Space Back=Escape Fullscreen=F11,Alt+Enter")]
    // Into an empty slot: the other move gives the key up and keeps its second one.
    [InlineData(InputAction.Duck, 1, Key.Up, "Swapped", "Jump", "Jump=Space Duck=Down,Up Back=Escape Fullscreen=F11,Alt+Enter")]
    // The other slot of the same move: the two change places.
    [InlineData(InputAction.Jump, 0, Key.Up, "Swapped", "Jump", "Jump=Up,Space Duck=Down Back=Escape Fullscreen=F11,Alt+Enter")]
    // The only key of another move, with nothing to give back: refused, nothing changes.
    [InlineData(InputAction.Duck, 1, Key.Escape, "Refused", "Back", "Jump=Space,Up Duck=Down Back=Escape Fullscreen=F11,Alt+Enter")]
    [InlineData(InputAction.Back, 0, Key.Escape, "Unchanged", "", "Jump=Space,Up Duck=Down Back=Escape Fullscreen=F11,Alt+Enter")]
    // A chord is a key of its own: Enter alone is free while Alt+Enter is taken.
    [InlineData(InputAction.Jump, 1, Key.Enter, "Bound", "", "Jump=Space,Enter Duck=Down Back=Escape Fullscreen=F11,Alt+Enter")]
    public void Binding_a_key_swaps_with_the_move_that_had_it_and_never_leaves_a_move_without_keys(
        InputAction action, int slot, Key key, string outcome, string other, string after)
    {
        var b = InputBindings.Defaults();
        int version = b.Version;
        var (o, who) = b.Bind(action, InputDevice.Keyboard, slot, K(key));

        Assert.Equal(outcome, o.ToString());
        Assert.Equal(other, who?.ToString() ?? "");
        Assert.Equal(after, Slots(b, InputDevice.Keyboard));
        Assert.Equal(o is BindOutcome.Bound or BindOutcome.Swapped, b.Version != version);
        Assert.Null(b.Duplicate(InputDevice.Keyboard));
        // The pad is another device: its buttons are untouched.
        Assert.Equal("Jump=PadA,PadUp Duck=PadDown Back=PadB Fullscreen=", Slots(b, InputDevice.Pad));
    }

    [Theory]
    [InlineData(Key.PadA, InputDevice.Keyboard, false)]
    [InlineData(Key.W, InputDevice.Pad, false)]
    [InlineData(Key.LeftAlt, InputDevice.Keyboard, false)]
    [InlineData(Key.None, InputDevice.Keyboard, false)]
    [InlineData(Key.W, InputDevice.Keyboard, true)]
    [InlineData(Key.PadStart, InputDevice.Pad, true)]
    public void Only_a_key_of_the_device_can_be_bound_on_it(Key key, InputDevice device, bool can)
    {
        Assert.Equal(can, InputBindings.CanBind(K(key), device));
        if (!can) Assert.Throws<ArgumentException>(() => InputBindings.Defaults().Bind(InputAction.Jump, device, 0, K(key)));
    }

    [Theory]
    [InlineData("Space,Up", InputDevice.Keyboard, true, "Space,Up")]
    [InlineData("F11,Alt+Enter", InputDevice.Keyboard, true, "F11,Alt+Enter")]
    [InlineData("", InputDevice.Pad, true, "")]
    [InlineData("PadStart", InputDevice.Pad, true, "PadStart")]
    [InlineData("Spacebar", InputDevice.Keyboard, false, "'Spacebar' is not a key")]
    [InlineData("space", InputDevice.Keyboard, false, "'space' is not a key")]
    [InlineData("7", InputDevice.Keyboard, false, "'7' is not a key")]
    [InlineData("PadA", InputDevice.Keyboard, false, "'PadA' is not a key")]
    [InlineData("Alt+PadA", InputDevice.Pad, false, "'Alt+PadA' is not a gamepad button")]
    [InlineData("LeftAlt", InputDevice.Keyboard, false, "'LeftAlt' is not a key")]
    [InlineData("Space,,Up", InputDevice.Keyboard, false, "more than 2 keys")]
    [InlineData("Space,Space", InputDevice.Keyboard, false, "'Space' is named twice")]
    [InlineData("Space,", InputDevice.Keyboard, false, "'' is not a key")]
    public void The_stored_form_reads_back_or_says_what_is_wrong(string text, InputDevice device, bool ok, string expected)
    {
        Assert.Equal(ok, InputBindings.TryParse(text, device, out var list, out var fault));
        if (ok) Assert.Equal(expected, string.Join(',', list));
        else Assert.Contains(expected, fault, StringComparison.Ordinal);
    }

    /// <summary>The actions that went down in each frame, "-" for none.</summary>
    private List<string> Pressed(int frames, Action<int> before)
    {
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            before(f);
            _fx.Run();
            var down = InputBindings.Actions.Where(a => _fx.Input.ActionPressedRaw(a)).Select(a => a.ToString()).ToList();
            seen.Add(down.Count == 0 ? "-" : string.Join("+", down));
        }
        return seen;
    }

    [Fact]
    public void A_rebound_key_makes_the_gesture_and_the_old_one_no_longer_does()
    {
        _fx.Load("[]");
        _fx.Input.Bindings.Bind(InputAction.Jump, InputDevice.Keyboard, 0, K(Key.W));
        _fx.Input.Bindings.Bind(InputAction.Duck, InputDevice.Keyboard, 0, K(Key.Space));
        var touches = new List<string>();
        Key[] presses = [Key.W, Key.None, Key.None, Key.Space, Key.None, Key.None, Key.Down, Key.None];
        for (int f = 0; f < presses.Length; f++)
        {
            foreach (var k in new[] { Key.W, Key.Space, Key.Down }) _fx.Input.SetKey(k, presses[f] == k);
            _fx.Run();
            touches.Add(_fx.Input.CurrentTouch is { } t ? string.Create(CultureInfo.InvariantCulture, $"{t.Phase} {t.Position.Y:0}") : "-");
        }
        // W taps (ends where it began), Space swipes down; Down is nobody's key now.
        Assert.Equal(["Began 360", "Ended 360", "-", "Began 360", "Ended 144", "-", "-", "-"], touches);
    }

    [Fact]
    public void A_chord_needs_its_alt_and_takes_the_key_from_a_move_that_has_it_alone()
    {
        _fx.Load("[]");
        // Enter alone jumps; with Alt it is the fullscreen switch and only that.
        _fx.Input.Bindings.Bind(InputAction.Jump, InputDevice.Keyboard, 1, K(Key.Enter));
        (bool Alt, bool Enter)[] keys = [(false, true), (false, false), (true, true), (true, false), (false, false), (true, false), (true, true)];
        var seen = Pressed(keys.Length, f =>
        {
            _fx.Input.SetKey(Key.LeftAlt, keys[f].Alt);
            _fx.Input.SetKey(Key.Enter, keys[f].Enter);
        });
        Assert.Equal(["Jump", "-", "Fullscreen", "-", "-", "-", "Fullscreen"], seen);
    }

    [Fact]
    public void The_last_device_follows_the_last_press_of_a_key_or_a_pad_button()
    {
        _fx.Load("[]");
        var seen = new List<InputDevice>();
        Key[] presses = [Key.None, Key.PadX, Key.None, Key.K, Key.PadStart, Key.LeftShift];
        foreach (var k in presses)
        {
            foreach (var other in new[] { Key.PadX, Key.K, Key.PadStart, Key.LeftShift }) _fx.Input.SetKey(other, other == k);
            _fx.Run();
            seen.Add(_fx.Input.LastDevice);
        }
        Assert.Equal([InputDevice.Keyboard, InputDevice.Pad, InputDevice.Pad, InputDevice.Keyboard, InputDevice.Pad, InputDevice.Keyboard], seen);
    }

    [Theory]
    [InlineData("1 back", "-|Back|-|-")]
    [InlineData("1 key Escape", "-|-|-|-")]
    [InlineData("1 key P", "-|Back|-|-")]
    public void A_scripted_back_is_the_back_move_on_any_key_while_a_scripted_key_is_that_key(string script, string expected)
    {
        _fx.Load("[]");
        _fx.Input.Bindings.Bind(InputAction.Back, InputDevice.Keyboard, 0, K(Key.P));
        var s = InputScript.Parse(script, "moves.txt");
        var seen = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            _fx.Run(s, 1);
            seen.Add(_fx.Input.BackPressed ? "Back" : "-");
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void A_consumed_move_is_gone_for_the_rest_of_the_frame_on_every_key_it_has()
    {
        _fx.Load("[]");
        _fx.Input.SetKey(Key.PadB, true);
        _fx.Input.SetKey(Key.Escape, true);
        _fx.Run();
        Assert.True(_fx.Input.BackPressed);
        _fx.Input.ConsumeAction(InputAction.Back);
        Assert.False(_fx.Input.BackPressed);
        Assert.False(_fx.Input.GetKeyDownRaw(Key.Escape));
        Assert.False(_fx.Input.GetKeyDownRaw(Key.PadB));
        // Still held: a held back key is how the run's back sequence is kept from starting twice.
        Assert.True(_fx.Input.BackHeld);
    }
}
