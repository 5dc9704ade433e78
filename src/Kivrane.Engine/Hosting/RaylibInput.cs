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
    // The game's pad keys, by the button that is each one on the first gamepad.
    private static readonly (Key Key, GamepadButton Button)[] PadButtons =
    [
        (Key.PadA, GamepadButton.RightFaceDown),
        (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft),
        (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadLeftShoulder, GamepadButton.LeftTrigger1),
        (Key.PadRightShoulder, GamepadButton.RightTrigger1),
        (Key.PadLeftTrigger, GamepadButton.LeftTrigger2),
        (Key.PadRightTrigger, GamepadButton.RightTrigger2),
        (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadLeftStick, GamepadButton.LeftThumb),
        (Key.PadRightStick, GamepadButton.RightThumb),
    ];

    private readonly (Key Key, KeyboardKey Raylib)[] _keyMap;
    private readonly Key[] _fromRaylib = new Key[512];
    private readonly bool[] _latched = new bool[KeyInfo.Count];
    private readonly List<char> _pendingChars = [];
    private bool _mouseLatched;

    public RaylibInput()
    {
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
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, button) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(0, button)) _latched[(int)key] = true;
            }
        }
    }

    /// <summary>
    /// Fills the game's input for a frame: what is held now or was pressed since the last sample,
    /// the pointer in game-view pixels, and the letters typed. The latches start again empty.
    /// </summary>
    public void Sample(InputState input, (int X, int Y, int W, int H) view)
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
        input.SetPointer(down, RaylibWindow.ToGameView(at, view));

        foreach (var (key, rk) in _keyMap)
        {
            input.SetKey(key, Raylib.IsKeyDown(rk) || _latched[(int)key]);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, button) in PadButtons)
        {
            input.SetKey(key, pad && Raylib.IsGamepadButtonDown(0, button) || _latched[(int)key]);
        }
        Array.Clear(_latched);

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
