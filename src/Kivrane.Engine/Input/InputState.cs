using System.Numerics;

namespace Kivrane.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(TouchPhase Phase, Vector2 Position);

/// <summary>Keys and pad buttons the game reads; hosts map their own codes onto these.</summary>
public enum Key
{
    None, Space, Up, Down, Left, Right, Escape, Enter, Backspace, Tab, F11, LeftAlt, RightAlt,
    PadA, PadB, PadDown, PadUp, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Delete, Home, End, PageUp, PageDown, LeftControl, RightControl,
    PadLeft, PadRight, LeftShift, RightShift,
    // Added later; appended so that the numbers above keep their meaning.
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12, Insert, Minus, Equal, Comma, Period, Slash, Semicolon,
    Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    PadX, PadY, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadBack, PadStart,
    PadLeftStick, PadRightStick,
}

/// <summary>Which device a key belongs to; the legend shows the glyphs of the one used last.</summary>
public enum InputDevice { Keyboard, Pad }

/// <summary>
/// The input of one frame. A host (or a script) sets the raw state of the pointer and the keys
/// before the frame; the frame then derives the first touch with its phase from the pointer, or
/// from a gesture that a key asked for through the <see cref="Bindings"/> (by default Space, Up,
/// the pad's A and d-pad up are a tap; Down and the pad's d-pad down a downward swipe). Screen
/// positions are pixels with y growing upward.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = KeyInfo.Count;
    private static readonly int ActionCount = InputBindings.Actions.Length;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _keysNow = new bool[KeyCount];
    private readonly bool[] _consumed = new bool[KeyCount];
    // Actions held without a key (a script's back), read as if a bound key were.
    private readonly bool[] _forced = new bool[ActionCount];
    private readonly bool[] _forcedBefore = new bool[ActionCount];
    private readonly bool[] _forcedNow = new bool[ActionCount];
    private readonly bool[] _forcedConsumed = new bool[ActionCount];
    // Room for a few gestures from the start: the first tap of a game does not grow it.
    private readonly Queue<(long Frame, TouchPhase Phase, Vector2 Position, bool FromKey)> _synthetic = new(8);
    private bool _touchFromKey;
    private bool _pointerDown;
    private Vector2 _pointerPosition;
    private bool _pointerWasDown;
    private bool _pointerDownNow;
    private Vector2 _lastTouchPosition;
    private bool _touchActive;
    private Touch? _override;
    private long _frame;

    /// <summary>
    /// While above zero a modal overlay (a native dialog) has the input: the game sees no touch,
    /// pointer or key; the overlay reads them through the Raw accessors and the UI still gets clicks.
    /// </summary>
    public int ModalDepth { get; set; }

    /// <summary>Which keys and pad buttons are which move; the game fills it from what the player chose.</summary>
    public InputBindings Bindings { get; } = InputBindings.Defaults();

    /// <summary>The device of the last key or pad button pressed (the keyboard until one is).</summary>
    public InputDevice LastDevice { get; private set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    private Touch? _touch;

    /// <summary>The touch of this frame, if a touch is on the screen (none while a modal overlay is up).</summary>
    public Touch? CurrentTouch { get => ModalDepth > 0 ? null : _touch; private set => _touch = value; }
    public int TouchCount => CurrentTouch.HasValue ? 1 : 0;

    /// <summary>Primary mouse button (or the scripted pointer) held this frame (not while a modal overlay is up).</summary>
    public bool PointerHeld => ModalDepth == 0 && _pointerDownNow;
    public bool PointerPressed => _pointerDownNow && !_pointerWasDown;
    public bool PointerReleased => !_pointerDownNow && _pointerWasDown;
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Keys typed this frame (text input for fields).</summary>
    public List<char> TypedCharacters { get; } = [];

    // ---- raw state, set by hosts and scripts before the frame ----------------------------------

    public void SetPointer(bool down, Vector2 position)
    {
        _pointerDown = down;
        _pointerPosition = position;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>Holds an action as if one of its keys were held, whatever the keys are (a script's back).</summary>
    public void SetActionHeld(InputAction action, bool down) => _forced[(int)action] = down;

    /// <summary>Forces the first touch of the coming frame to this phase and position.</summary>
    public void OverrideTouch(TouchPhase phase, Vector2 position) => _override = new Touch(phase, position);

    public Vector2 ScreenCentre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    /// <summary>A tap at the centre: begins on the coming frame, ends on the one after.</summary>
    public void QueueTap(long frame) => QueueTap(frame, fromKey: false);

    private void QueueTap(long frame, bool fromKey)
    {
        _synthetic.Enqueue((frame, TouchPhase.Began, ScreenCentre, fromKey));
        _synthetic.Enqueue((frame + 1, TouchPhase.Ended, ScreenCentre, fromKey));
    }

    /// <summary>A swipe from the centre by 30 % of the screen height in the given direction.</summary>
    public void QueueSwipe(long frame, Vector2 direction) => QueueSwipe(frame, direction, fromKey: false);

    private void QueueSwipe(long frame, Vector2 direction, bool fromKey)
    {
        var c = ScreenCentre;
        var end = c + direction * (ScreenHeight * 0.3f);
        _synthetic.Enqueue((frame, TouchPhase.Began, c, fromKey));
        _synthetic.Enqueue((frame + 1, TouchPhase.Ended, end, fromKey));
    }

    // ---- reading ------------------------------------------------------------------------------

    public bool GetKey(Key key) => ModalDepth == 0 && _keysNow[(int)key];
    public bool GetKeyDown(Key key) => ModalDepth == 0 && IsDown(key);
    public bool GetKeyUp(Key key) => ModalDepth == 0 && !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>Keys as they are, whatever overlay is up (for the overlay itself, and the window's own keys).</summary>
    public bool GetKeyRaw(Key key) => _keysNow[(int)key];
    public bool GetKeyDownRaw(Key key) => IsDown(key);

    private bool IsDown(Key key) => _keysNow[(int)key] && !_keysBefore[(int)key] && !_consumed[(int)key];

    /// <summary>
    /// Takes this frame's press of a key away from everyone who reads it later in the frame (the
    /// UI's focus used it), together with the tap or swipe that the key would have made.
    /// </summary>
    public void ConsumeKeyDown(Key key)
    {
        _consumed[(int)key] = true;
        if (!_touchFromKey) return;
        _touchFromKey = false;
        _touch = null;
        _touchActive = false;
        int n = _synthetic.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _synthetic.Dequeue();
            if (!e.FromKey) _synthetic.Enqueue(e);
        }
    }

    /// <summary>Either shift key is held (raw: whatever overlay is up).</summary>
    public bool ShiftHeldRaw => GetKeyRaw(Key.LeftShift) || GetKeyRaw(Key.RightShift);

    /// <summary>A key of the back action (by default Escape, or the pad's B) is held.</summary>
    public bool BackHeld => ActionHeld(InputAction.Back);
    public bool BackPressed => ActionPressed(InputAction.Back);

    /// <summary>A key bound to the action is held (none while a modal overlay is up).</summary>
    public bool ActionHeld(InputAction a) => ModalDepth == 0 && ActionHeldRaw(a);

    /// <summary>A key bound to the action went down this frame (none while a modal overlay is up).</summary>
    public bool ActionPressed(InputAction a) => ModalDepth == 0 && ActionPressedRaw(a);

    /// <summary>As <see cref="ActionHeld"/>, whatever overlay is up.</summary>
    public bool ActionHeldRaw(InputAction a)
    {
        if (_forcedNow[(int)a]) return true;
        bool alt = AltHeldRaw;
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            foreach (var d in InputBindings.Devices)
            {
                var b = Bindings.Get(a, d, s);
                if (!b.IsNone && _keysNow[(int)b.Key] && ChordHolds(b, alt)) return true;
            }
        }
        return false;
    }

    /// <summary>As <see cref="ActionPressed"/>, whatever overlay is up.</summary>
    public bool ActionPressedRaw(InputAction a)
    {
        int i = (int)a;
        if (_forcedNow[i] && !_forcedBefore[i] && !_forcedConsumed[i]) return true;
        bool alt = AltHeldRaw;
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            foreach (var d in InputBindings.Devices)
            {
                var b = Bindings.Get(a, d, s);
                if (!b.IsNone && IsDown(b.Key) && ChordHolds(b, alt)) return true;
            }
        }
        return false;
    }

    // A chord needs its Alt; a key alone does not count while Alt makes it another action's chord.
    private bool ChordHolds(KeyBinding b, bool alt) => b.Alt ? alt : !(alt && Bindings.IsChorded(b.Key));

    /// <summary>Either Alt key is held (raw: whatever overlay is up).</summary>
    public bool AltHeldRaw => _keysNow[(int)Key.LeftAlt] || _keysNow[(int)Key.RightAlt];

    /// <summary>Takes this frame's press of an action away from everyone who reads it later in the frame.</summary>
    public void ConsumeAction(InputAction a)
    {
        _forcedConsumed[(int)a] = true;
        foreach (var d in InputBindings.Devices)
        {
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                var b = Bindings.Get(a, d, s);
                if (!b.IsNone && IsDown(b.Key)) ConsumeKeyDown(b.Key);
            }
        }
    }

    internal void BeginFrame(long frame)
    {
        _frame = frame;
        Array.Copy(_keysNow, _keysBefore, KeyCount);
        Array.Copy(_keys, _keysNow, KeyCount);
        Array.Clear(_consumed);
        Array.Copy(_forcedNow, _forcedBefore, ActionCount);
        Array.Copy(_forced, _forcedNow, ActionCount);
        Array.Clear(_forcedConsumed);
        NoteDevice();
        _pointerWasDown = _pointerDownNow;
        _pointerDownNow = _pointerDown;
        PointerPosition = _pointerPosition;

        if (ActionPressed(InputAction.Jump)) QueueTap(frame, fromKey: true);
        if (ActionPressed(InputAction.Duck)) QueueSwipe(frame, new Vector2(0, -1), fromKey: true);

        _touchFromKey = false;
        _touch = DeriveTouch();
        if (_touch is { } t)
        {
            _lastTouchPosition = t.Position;
            _touchActive = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
    }

    private void NoteDevice()
    {
        // The last press of the frame cannot be told from the first; a pad press wins a tie.
        for (int k = 1; k < KeyCount; k++)
        {
            if (!_keysNow[k] || _keysBefore[k]) continue;
            if (KeyInfo.IsPad((Key)k))
            {
                LastDevice = InputDevice.Pad;
                return;
            }
            LastDevice = InputDevice.Keyboard;
        }
    }

    /// <summary>Clears typed characters after the frame has used them.</summary>
    internal void EndFrame() => TypedCharacters.Clear();

    private Touch? DeriveTouch()
    {
        if (_override is { } o)
        {
            _override = null;
            return o;
        }
        while (_synthetic.Count > 0 && _synthetic.Peek().Frame < _frame) _synthetic.Dequeue();
        if (_synthetic.Count > 0 && _synthetic.Peek().Frame == _frame)
        {
            var s = _synthetic.Dequeue();
            _touchFromKey = s.FromKey && s.Phase == TouchPhase.Began;
            return new Touch(s.Phase, s.Position);
        }
        if (_pointerDownNow && !_pointerWasDown) return new Touch(TouchPhase.Began, PointerPosition);
        if (_pointerDownNow)
            return new Touch(PointerPosition == _lastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved, PointerPosition);
        if (_pointerWasDown) return new Touch(TouchPhase.Ended, PointerPosition);
        // A touch that a script began and never ended stays on the screen, as a finger would.
        if (_touchActive) return new Touch(TouchPhase.Stationary, _lastTouchPosition);
        return null;
    }
}
