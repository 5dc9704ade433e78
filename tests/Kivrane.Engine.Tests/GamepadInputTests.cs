/*
 * Checks how GamepadInput turns pads into key states, driving it with a fake set of pads in place
 * of a window. A test edits Plugged, Held and Pressed, calls Frame, then reads the keys from
 * InputState or the lines kept by the log. A change to the pads has no effect on the keys until
 * the next Frame.
 */
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Pads plugged in and pulled out while the game runs, read through the window's input path.</summary>
public sealed class GamepadInputTests
{
    /// <summary>Pads as a window system reports them; a pulled pad keeps its last buttons, as some do.</summary>
    private sealed class Pads : IGamepads
    {
        public readonly bool[] Plugged = new bool[GamepadInput.Slots];
        public readonly HashSet<(int, PadButton)> Held = [];
        public readonly HashSet<(int, PadButton)> Pressed = [];
        public bool IsAvailable(int pad) => Plugged[pad];
        /// <summary>
        /// Buttons are answered from the sets without a look at Plugged, so the reader itself has
        /// to leave unplugged pads out.
        /// </summary>
        public bool IsDown(int pad, PadButton button) => Held.Contains((pad, button));
        public bool WasPressed(int pad, PadButton button) => Pressed.Contains((pad, button));
        public string NameOf(int pad) => $"Test pad {pad}";
    }

    private readonly Pads _pads = new();
    private readonly InputState _input = new();
    private readonly Log _log = new(null, console: false, Trace.None, () => 0, keepInMemory: true);
    private readonly GamepadInput _reader;
    private long _frame;

    public GamepadInputTests() => _reader = new GamepadInput(_log);

    /// <summary>
    /// Apply comes before BeginFrame so that what it reads from the pads counts for the frame being
    /// begun. Pressed is cleared last, so a press lasts for one frame, while Held stays until a
    /// test changes it.
    /// </summary>
    private void Frame()
    {
        _reader.Apply(_input, _pads);
        _input.BeginFrame(++_frame);
        _pads.Pressed.Clear();
    }

    [Fact]
    public void A_pad_plugged_in_while_the_game_runs_is_read_from_its_first_frame_in_any_slot()
    {
        Frame();
        Assert.False(_input.GetKeyRaw(Key.PadA));
        _pads.Plugged[2] = true;
        _pads.Held.Add((2, PadButton.A));
        Frame();
        Assert.True(_input.GetKeyDownRaw(Key.PadA));
        // Slots count from 0 but the log counts from 1, so slot 2 is reported as Gamepad 3.
        Assert.Contains("Gamepad 3 connected: Test pad 2.", _log.Lines);
    }

    [Fact]
    public void A_pad_pulled_out_lets_go_of_every_button_it_held()
    {
        _pads.Plugged[0] = true;
        _pads.Held.UnionWith([(0, PadButton.A), (0, PadButton.DpadDown), (0, PadButton.B)]);
        Frame();
        Assert.True(_input.GetKeyRaw(Key.PadA) && _input.GetKeyRaw(Key.PadDown) && _input.GetKeyRaw(Key.PadB));

        _pads.Plugged[0] = false; // its buttons still read as held
        Frame();
        Assert.False(_input.GetKeyRaw(Key.PadA) || _input.GetKeyRaw(Key.PadDown) || _input.GetKeyRaw(Key.PadB));
        Assert.True(_input.GetKeyUp(Key.PadA));
        Assert.Equal(["Gamepad 1 connected: Test pad 0.", "Gamepad 1 disconnected."], _log.Lines);

        // Plugged in again, it is read again.
        _pads.Plugged[0] = true;
        Frame();
        // A was never taken out of Held, so it counts as a fresh press once the pad is back.
        Assert.True(_input.GetKeyDownRaw(Key.PadA));
    }

    [Fact]
    public void Two_pads_act_as_one_and_a_press_between_frames_is_not_lost()
    {
        _pads.Plugged[0] = _pads.Plugged[1] = true;
        _pads.Held.Add((1, PadButton.DpadRight));
        _pads.Pressed.Add((0, PadButton.A)); // pressed and let go before the frame looked
        Frame();
        Assert.True(_input.GetKeyDownRaw(Key.PadRight));
        Assert.True(_input.GetKeyDownRaw(Key.PadA));
        // The last Frame cleared the press, so A is up now while the right button, still in Held,
        // stays down.
        Frame();
        Assert.False(_input.GetKeyRaw(Key.PadA));
        Assert.True(_input.GetKeyRaw(Key.PadRight));
    }

    [Fact]
    public void A_press_on_a_pad_that_is_not_connected_is_not_taken()
    {
        _pads.Pressed.Add((3, PadButton.A));
        _pads.Held.Add((3, PadButton.B));
        Frame();
        Assert.False(_input.GetKeyRaw(Key.PadA) || _input.GetKeyRaw(Key.PadB));
        Assert.Empty(_log.Lines);
    }
}
