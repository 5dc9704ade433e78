using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The player's keys and pad buttons, kept in the preference store one action and device a
/// value ("controls_keyboard_jump" = "Space,Up"), so they hold across restarts. Nothing is stored
/// until the player changes something; a device whose stored values cannot be used (a name that
/// is no key of it, too many keys, one key in two actions, no key for a move that needs one) keeps its default keys, and the log
/// says which value was wrong.
/// </summary>
internal static class StoredControls
{
    public static string PrefKey(InputAction a, InputDevice d) =>
        $"controls_{(d == InputDevice.Pad ? "pad" : "keyboard")}_{a.ToString().ToLowerInvariant()}";

    private static readonly InputBindings Defaults = InputBindings.Defaults();

    private static string DeviceName(InputDevice d) => d == InputDevice.Pad ? "gamepad" : "keyboard";

    /// <summary>Puts the stored keys into the game's input, device by device.</summary>
    public static void Load(Game game)
    {
        var read = InputBindings.Defaults();
        foreach (var d in InputBindings.Devices)
        {
            if (!TryRead(game, d, read, out var fault))
            {
                game.Log.Warn($"The stored {DeviceName(d)} controls are not used ({Shown(fault)}); the {DeviceName(d)} has its default keys.");
                read.CopyFrom(Defaults, d);
            }
        }
        game.Input.Bindings.CopyFrom(read);
    }

    private static bool TryRead(Game game, InputDevice d, InputBindings into, out string fault)
    {
        fault = "";
        foreach (var a in InputBindings.Actions)
        {
            var key = PrefKey(a, d);
            if (!game.Prefs.HasKey(key)) continue;
            var text = game.Prefs.GetString(key, "");
            if (!InputBindings.TryParse(text, d, out var list, out var why))
            {
                fault = $"{key} = '{text}': {why}";
                return false;
            }
            // The controls page never takes a move's last key, so a move that comes with keys and
            // has none stored was not stored by it: a pause without a key could not be undone.
            if (list.Length == 0 && Defaults.CountOf(a, d) > 0)
            {
                fault = $"{key} names no key";
                return false;
            }
            into.SetSlots(a, d, list);
        }
        if (into.Duplicate(d) is { } twice)
        {
            fault = $"{twice.Key} is bound to two actions, {PrefKey(twice.First, d)} and {PrefKey(twice.Second, d)}";
            return false;
        }
        return true;
    }

    // Stored values go into the log; a damaged one must not put a page of junk or terminal codes there.
    private static string Shown(string text)
    {
        var s = text.Length <= 200 ? text : text[..200] + "…";
        return string.Create(s.Length, s, (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++) dst[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    /// <summary>Stores every action's keys on one device (after the player changed one of them).</summary>
    public static void Save(Game game, InputDevice d)
    {
        var b = game.Input.Bindings;
        foreach (var a in InputBindings.Actions) game.Prefs.SetString(PrefKey(a, d), b.Describe(a, d));
    }

    /// <summary>Back to the keys the game comes with, stored so that the next start has them too.</summary>
    public static void Reset(Game game)
    {
        game.Input.Bindings.CopyFrom(InputBindings.Defaults());
        foreach (var d in InputBindings.Devices) Save(game, d);
    }
}
