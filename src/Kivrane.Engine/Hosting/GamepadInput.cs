namespace Kivrane.Engine;

/// <summary>The gamepads as the window system sees them at this moment.</summary>
internal interface IGamepads
{
    bool IsAvailable(int pad);
    bool IsDown(int pad, PadButton button);
    bool WasPressed(int pad, PadButton button);
    string NameOf(int pad);
}

/// <summary>The pad buttons the game reads, whatever the window system calls them.</summary>
internal enum PadButton
{
    A, B, DpadDown, DpadUp, DpadLeft, DpadRight,
    X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start, LeftStick, RightStick,
}

/// <summary>
/// Every connected pad as one: pads may be plugged in and pulled out while the game runs, so the
/// slots are looked at again each frame, a pad that comes is read from its first frame, and a pad
/// that goes holds nothing down any more (the window system may keep its last buttons).
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>As many pads as the window system tells apart.</summary>
    public const int Slots = 4;

    private static readonly (Key Key, PadButton Button)[] Buttons =
    [
        (Key.PadA, PadButton.A),
        (Key.PadB, PadButton.B),
        (Key.PadDown, PadButton.DpadDown),
        (Key.PadUp, PadButton.DpadUp),
        (Key.PadLeft, PadButton.DpadLeft),
        (Key.PadRight, PadButton.DpadRight),
        (Key.PadX, PadButton.X),
        (Key.PadY, PadButton.Y),
        (Key.PadLeftShoulder, PadButton.LeftShoulder),
        (Key.PadRightShoulder, PadButton.RightShoulder),
        (Key.PadLeftTrigger, PadButton.LeftTrigger),
        (Key.PadRightTrigger, PadButton.RightTrigger),
        (Key.PadBack, PadButton.Back),
        (Key.PadStart, PadButton.Start),
        (Key.PadLeftStick, PadButton.LeftStick),
        (Key.PadRightStick, PadButton.RightStick),
    ];

    private readonly Log? _log;
    private readonly bool[] _connected = new bool[Slots];
    private readonly bool[] _latched = new bool[Buttons.Length];

    public GamepadInput(Log? log) => _log = log;

    /// <summary>Keeps presses that the window system forgets at its next event poll.</summary>
    public void Latch(IGamepads pads)
    {
        for (int p = 0; p < Slots; p++)
        {
            if (!Connected(pads, p)) continue;
            for (int i = 0; i < Buttons.Length; i++)
            {
                if (pads.WasPressed(p, Buttons[i].Button)) _latched[i] = true;
            }
        }
    }

    /// <summary>Sets the pad keys of the coming frame: held on any connected pad, or pressed since the last frame.</summary>
    public void Apply(InputState input, IGamepads pads)
    {
        Latch(pads);
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = _latched[i];
            for (int p = 0; p < Slots && !down; p++) down = _connected[p] && pads.IsDown(p, Buttons[i].Button);
            input.SetKey(Buttons[i].Key, down);
        }
        Array.Clear(_latched);
    }

    private bool Connected(IGamepads pads, int p)
    {
        bool now = pads.IsAvailable(p);
        if (now == _connected[p]) return now;
        _connected[p] = now;
        if (now) _log?.Info($"Gamepad {p + 1} connected: {pads.NameOf(p)}.");
        else _log?.Info($"Gamepad {p + 1} disconnected.");
        return now;
    }
}
