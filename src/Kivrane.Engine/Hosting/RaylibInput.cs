using System.Numerics;
using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// The window's keyboard, pointer and gamepad as the game's input. raylib forgets presses and typed
/// letters at each event poll (inside EndDrawing), so a quick tap, or one made while a frame was
/// drawn without logic, is latched here until the next sample sees it.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>raylib's pads: the button that is each of the game's on a standard layout.</summary>
    private sealed class RaylibGamepads : IGamepads
    {
        private static GamepadButton Of(PadButton b) => b switch
        {
            PadButton.A => GamepadButton.RightFaceDown,
            PadButton.B => GamepadButton.RightFaceRight,
            PadButton.DpadDown => GamepadButton.LeftFaceDown,
            PadButton.DpadUp => GamepadButton.LeftFaceUp,
            PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
            PadButton.DpadRight => GamepadButton.LeftFaceRight,
            PadButton.X => GamepadButton.RightFaceLeft,
            PadButton.Y => GamepadButton.RightFaceUp,
            PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
            PadButton.RightShoulder => GamepadButton.RightTrigger1,
            PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
            PadButton.RightTrigger => GamepadButton.RightTrigger2,
            PadButton.Back => GamepadButton.MiddleLeft,
            PadButton.Start => GamepadButton.MiddleRight,
            PadButton.LeftStick => GamepadButton.LeftThumb,
            _ => GamepadButton.RightThumb,
        };

        public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
        public bool IsDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, Of(button));
        public bool WasPressed(int pad, PadButton button) => Raylib.IsGamepadButtonPressed(pad, Of(button));
        public string NameOf(int pad) => Raylib.GetGamepadName_(pad) ?? "";
    }

    private readonly RaylibGamepads _pads = new();
    private readonly GamepadInput _gamepads;
    private readonly (Key Key, KeyboardKey Raylib)[] _keyMap;
    private readonly Key[] _fromRaylib = new Key[512];
    private readonly bool[] _latched = new bool[KeyInfo.Count];
    private readonly List<char> _pendingChars = [];
    private bool _mouseLatched;

    public RaylibInput(Log? log = null)
    {
        _gamepads = new GamepadInput(log);
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            var rk = ToRaylib(k);
            if (rk == KeyboardKey.Null) continue;
            keys.Add((k, rk));
            if ((int)rk < _fromRaylib.Length) _fromRaylib[(int)rk] = k;
        }
        _keyMap = [.. keys];
    }

    /// <summary>Keeps what raylib would forget at its next event poll: presses and typed letters.</summary>
    public void Latch()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < _fromRaylib.Length && _fromRaylib[k] != Key.None) _latched[(int)_fromRaylib[k]] = true;
        }
        Span<char> two = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(two);
            for (int i = 0; i < n; i++) _pendingChars.Add(two[i]);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mouseLatched = true;
        _gamepads.Latch(_pads);
    }

    /// <summary>
    /// Fills the game's input for a frame: what is held now or was pressed since the last sample,
    /// the pointer in game-view pixels, and the letters typed. The latches start again empty.
    /// </summary>
    /// <param name="pixelScale">framebuffer pixels per logical unit, in which raylib gives pointer positions</param>
    public void Sample(InputState input, (int X, int Y, int W, int H) view, float pixelScale = 1f)
    {
        Latch();
        input.ScreenWidth = view.W;
        input.ScreenHeight = view.H;

        bool down;
        Vector2 at;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            at = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left) || _mouseLatched;
            at = Raylib.GetMousePosition();
        }
        _mouseLatched = false;
        input.SetPointer(down, RaylibWindow.ToGameView(at * pixelScale, view));

        foreach (var (key, rk) in _keyMap)
        {
            input.SetKey(key, Raylib.IsKeyDown(rk) || _latched[(int)key]);
        }
        Array.Clear(_latched);
        _gamepads.Apply(input, _pads);

        for (int i = 0; i < _pendingChars.Count; i++) input.TypedCharacters.Add(_pendingChars[i]);
        _pendingChars.Clear();
    }

    private static KeyboardKey ToRaylib(Key k) => k switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        >= Key.F1 and <= Key.F10 => KeyboardKey.F1 + (k - Key.F1),
        Key.Insert => KeyboardKey.Insert,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (k - Key.D0),
        _ => KeyboardKey.Null,
    };
}
