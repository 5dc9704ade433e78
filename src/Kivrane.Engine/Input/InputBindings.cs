namespace Kivrane.Engine;

/// <summary>The moves a player can put on keys and pad buttons of their choice.</summary>
public enum InputAction { Jump, Duck, Back, Fullscreen }

/// <summary>A key, or a key pressed while Alt is held (Alt+Enter); <see cref="Key.None"/> is an empty slot.</summary>
public readonly record struct KeyBinding(Key Key, bool Alt = false)
{
    public static readonly KeyBinding None = new(Key.None);

    public bool IsNone => Key == Key.None;

    /// <summary>The stored form: the key's name, with "Alt+" before it for a chord.</summary>
    public override string ToString() => IsNone ? "" : Alt ? "Alt+" + Key : Key.ToString();

    /// <summary>Reads the stored form of one binding; false for anything that is not a key this device has.</summary>
    public static bool TryParse(string text, InputDevice device, out KeyBinding binding)
    {
        binding = None;
        bool alt = text.StartsWith("Alt+", StringComparison.Ordinal);
        var name = alt ? text[4..] : text;
        // Names only: a number would parse too, and would mean whatever key has that value.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: false, out var key)) return false;
        var b = new KeyBinding(key, alt);
        if (!InputBindings.CanBind(b, device)) return false;
        binding = b;
        return true;
    }
}

/// <summary>What <see cref="InputBindings.Bind"/> did.</summary>
public enum BindOutcome
{
    /// <summary>The slot holds the key now.</summary>
    Bound,
    /// <summary>The slot held that key already.</summary>
    Unchanged,
    /// <summary>The key moved here from another slot, which took this slot's key in exchange.</summary>
    Swapped,
    /// <summary>The key is the only one of another action on this device, and this slot has none to give back.</summary>
    Refused,
}

/// <summary>
/// Which keys and pad buttons perform each action: up to <see cref="Slots"/> per action and
/// device. A key belongs to at most one slot of a device, so a press never means two moves;
/// binding a key that another action has swaps the two slots, and is refused when the other
/// action would be left without any key on that device.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();
    public static readonly InputDevice[] Devices = Enum.GetValues<InputDevice>();

    private readonly KeyBinding[] _slots = new KeyBinding[Actions.Length * Devices.Length * Slots];
    // Keys that some binding uses with Alt: alone, while Alt is held, they are that chord and not a move of their own.
    private readonly bool[] _chorded = new bool[KeyInfo.Count];

    /// <summary>Grows with every change, so that what shows the bindings can tell when to look again.</summary>
    public int Version { get; private set; }

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.SetSlots(InputAction.Jump, InputDevice.Keyboard, [new(Key.Space), new(Key.Up)]);
        b.SetSlots(InputAction.Duck, InputDevice.Keyboard, [new(Key.Down)]);
        b.SetSlots(InputAction.Back, InputDevice.Keyboard, [new(Key.Escape)]);
        b.SetSlots(InputAction.Fullscreen, InputDevice.Keyboard, [new(Key.F11), new(Key.Enter, Alt: true)]);
        b.SetSlots(InputAction.Jump, InputDevice.Pad, [new(Key.PadA), new(Key.PadUp)]);
        b.SetSlots(InputAction.Duck, InputDevice.Pad, [new(Key.PadDown)]);
        b.SetSlots(InputAction.Back, InputDevice.Pad, [new(Key.PadB)]);
        b.SetSlots(InputAction.Fullscreen, InputDevice.Pad, []);
        return b;
    }

    /// <summary>Whether a binding can go on a device: its own kind of key, never Alt alone, chords only on the keyboard.</summary>
    public static bool CanBind(KeyBinding b, InputDevice device)
    {
        if (b.IsNone || !Enum.IsDefined(b.Key)) return false;
        if (b.Key is Key.LeftAlt or Key.RightAlt) return false;
        bool pad = KeyInfo.IsPad(b.Key);
        if (device == InputDevice.Pad) return pad && !b.Alt;
        return !pad;
    }

    private static int Index(InputAction a, InputDevice d, int slot) => ((int)a * Devices.Length + (int)d) * Slots + slot;

    public KeyBinding Get(InputAction a, InputDevice d, int slot) => _slots[Index(a, d, slot)];

    /// <summary>The filled slots of an action on a device, first slot first.</summary>
    public IEnumerable<KeyBinding> Of(InputAction a, InputDevice d)
    {
        for (int s = 0; s < Slots; s++)
        {
            var b = Get(a, d, s);
            if (!b.IsNone) yield return b;
        }
    }

    public int CountOf(InputAction a, InputDevice d)
    {
        int n = 0;
        for (int s = 0; s < Slots; s++)
        {
            if (!Get(a, d, s).IsNone) n++;
        }
        return n;
    }

    /// <summary>The action and slot that hold a binding on a device, if any.</summary>
    public (InputAction Action, int Slot)? Holder(KeyBinding b, InputDevice d)
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < Slots; s++)
            {
                if (Get(a, d, s) == b) return (a, s);
            }
        }
        return null;
    }

    /// <summary>Whether any slot uses the key, alone or in a chord (the pad's and the keyboard's alike).</summary>
    public bool Uses(Key k)
    {
        foreach (var b in _slots)
        {
            if (b.Key == k) return true;
        }
        return false;
    }

    internal bool IsChorded(Key k) => _chorded[(int)k];

    /// <summary>
    /// Puts a key on a slot. A key that another slot of the device holds moves here and that slot
    /// takes this one's key in exchange (so no action loses a key it had without getting one back),
    /// unless this slot is empty and the key is the other action's only one: then nothing changes.
    /// </summary>
    public (BindOutcome Outcome, InputAction? Other) Bind(InputAction a, InputDevice d, int slot, KeyBinding b)
    {
        if (!CanBind(b, d)) throw new ArgumentException($"{b} cannot be bound on the {d}", nameof(b));
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        var mine = Get(a, d, slot);
        if (mine == b) return (BindOutcome.Unchanged, null);
        var holder = Holder(b, d);
        if (holder is { } h)
        {
            if (h.Action != a && mine.IsNone && CountOf(h.Action, d) == 1) return (BindOutcome.Refused, h.Action);
            _slots[Index(h.Action, d, h.Slot)] = mine;
            _slots[Index(a, d, slot)] = b;
            Compact(h.Action, d);
            Compact(a, d);
            Changed();
            return (BindOutcome.Swapped, h.Action);
        }
        _slots[Index(a, d, slot)] = b;
        Compact(a, d);
        Changed();
        return (BindOutcome.Bound, null);
    }

    /// <summary>Sets an action's slots on a device as given (the rest empty); no check across actions.</summary>
    public void SetSlots(InputAction a, InputDevice d, IReadOnlyList<KeyBinding> bindings)
    {
        if (bindings.Count > Slots) throw new ArgumentException($"at most {Slots} keys an action", nameof(bindings));
        for (int s = 0; s < Slots; s++) _slots[Index(a, d, s)] = s < bindings.Count ? bindings[s] : KeyBinding.None;
        Compact(a, d);
        Changed();
    }

    public void CopyFrom(InputBindings other)
    {
        Array.Copy(other._slots, _slots, _slots.Length);
        Changed();
    }

    public void CopyFrom(InputBindings other, InputDevice d)
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < Slots; s++) _slots[Index(a, d, s)] = other.Get(a, d, s);
        }
        Changed();
    }

    /// <summary>The stored form of an action's keys on a device: names joined by commas ("Space,Up"; "" for none).</summary>
    public string Describe(InputAction a, InputDevice d) => string.Join(',', Of(a, d));

    /// <summary>
    /// Reads the stored form of one action's keys on a device. Every name must be a key of that
    /// device, at most <see cref="Slots"/> of them, none twice; the fault says which rule failed.
    /// </summary>
    public static bool TryParse(string text, InputDevice d, out KeyBinding[] bindings, out string fault)
    {
        bindings = [];
        fault = "";
        if (text.Length == 0) return true;
        if (text.Length > 64)
        {
            fault = "it is too long";
            return false;
        }
        var parts = text.Split(',');
        if (parts.Length > Slots)
        {
            fault = $"it names more than {Slots} keys";
            return false;
        }
        var list = new KeyBinding[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!KeyBinding.TryParse(parts[i], d, out list[i]))
            {
                fault = $"'{parts[i]}' is not a {(d == InputDevice.Pad ? "gamepad button" : "key")} that can be bound";
                return false;
            }
            if (Array.IndexOf(list, list[i], 0, i) >= 0)
            {
                fault = $"'{parts[i]}' is named twice";
                return false;
            }
        }
        bindings = list;
        return true;
    }

    /// <summary>A key in two actions of one device, and the two, if there is one (a stored set must not have one).</summary>
    public (KeyBinding Key, InputAction First, InputAction Second)? Duplicate(InputDevice d)
    {
        var seen = new Dictionary<KeyBinding, InputAction>();
        foreach (var a in Actions)
        {
            foreach (var b in Of(a, d))
            {
                if (!seen.TryAdd(b, a)) return (b, seen[b], a);
            }
        }
        return null;
    }

    // An empty first slot with a filled second reads oddly and shows a gap: the keys move up.
    private void Compact(InputAction a, InputDevice d)
    {
        for (int s = 0; s < Slots - 1; s++)
        {
            if (!Get(a, d, s).IsNone) continue;
            for (int t = s + 1; t < Slots; t++)
            {
                if (Get(a, d, t).IsNone) continue;
                _slots[Index(a, d, s)] = Get(a, d, t);
                _slots[Index(a, d, t)] = KeyBinding.None;
                break;
            }
        }
    }

    private void Changed()
    {
        Array.Clear(_chorded);
        foreach (var b in _slots)
        {
            if (b.Alt) _chorded[(int)b.Key] = true;
        }
        Version++;
    }

    public bool SameAs(InputBindings other) => _slots.AsSpan().SequenceEqual(other._slots);
}

/// <summary>What kind each key is, and how the game names it to a player.</summary>
public static class KeyInfo
{
    public static readonly int Count = Enum.GetValues<Key>().Length;

    private static readonly bool[] Pad = BuildPad();

    private static bool[] BuildPad()
    {
        var a = new bool[Count];
        foreach (var k in Enum.GetValues<Key>()) a[(int)k] = k.ToString().StartsWith("Pad", StringComparison.Ordinal);
        return a;
    }

    public static bool IsPad(Key k) => (int)k >= 0 && (int)k < Count && Pad[(int)k];

    public static InputDevice DeviceOf(Key k) => IsPad(k) ? InputDevice.Pad : InputDevice.Keyboard;

    /// <summary>The short name on a keycap or a pad button ("Space", "Esc", "A", "LB").</summary>
    public static string Label(Key k) => k switch
    {
        Key.None => "",
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Insert => "Ins",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.PadA => "A",
        Key.PadB => "B",
        Key.PadX => "X",
        Key.PadY => "Y",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        Key.PadLeftShoulder => "LB",
        Key.PadRightShoulder => "RB",
        Key.PadLeftTrigger => "LT",
        Key.PadRightTrigger => "RT",
        Key.PadBack => "Back",
        Key.PadStart => "Start",
        Key.PadLeftStick => "LS",
        Key.PadRightStick => "RS",
        _ => k.ToString(),
    };

    /// <summary>The name of a binding as the settings show it ("Alt+Enter", "Space", "D-pad up").</summary>
    public static string Label(KeyBinding b) => b.IsNone ? "" : b.Alt ? "Alt+" + Label(b.Key) : Label(b.Key);
}
