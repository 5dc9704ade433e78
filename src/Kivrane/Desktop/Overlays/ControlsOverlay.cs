using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The controls page of the settings: a row per move with two keyboard keys and two pad buttons.
/// Pressing a slot waits for the next key (or pad button) and puts it there; Escape gives up the
/// wait. A key that another move has is swapped over (that move takes the slot's old key), and
/// refused when it is that move's only key and the slot has none to give back, so no move is
/// ever left without a key. Every change is stored at once; "Reset to defaults" brings back the
/// keys the game comes with.
/// </summary>
internal sealed class ControlsOverlay(DesktopOverlays host) : Overlay(host)
{
    public const string Kind = "controls";
    public const string Title = "Controls";
    public const string ResetLabel = "Reset to defaults";

    private static readonly (InputAction Action, string Label)[] Rows =
    [
        (InputAction.Jump, "Jump"),
        (InputAction.Duck, "Duck"),
        (InputAction.Back, "Back / pause"),
        (InputAction.Fullscreen, "Fullscreen"),
    ];

    private static readonly float[] RowY = [112, 34, -44, -122];
    private static readonly float[] KeyX = [-170, 14];
    private static readonly float[] PadX = [236, 420];
    private const float CellW = 172, CellH = 64;

    private readonly Button[,,] _cells = new Button[Rows.Length, 2, InputBindings.Slots];
    private UIText _message = null!;
    private UIRect _rootRect = null!;
    private (InputAction Action, InputDevice Device, int Slot)? _waiting;
    private long _waitFrom;
    // The keyboard's focus when the wait began: the wait's keys hide it, the wait's end brings it back.
    private UIButton? _focusBefore;

    /// <summary>The slot waiting for a key, if any (tests, the screenshot tool).</summary>
    internal (InputAction Action, InputDevice Device, int Slot)? Waiting => _waiting;

    public static string CellName(InputAction a, InputDevice d, int slot) =>
        $"Controls{a}{(d == InputDevice.Pad ? "Pad" : "Key")}{slot + 1}";

    public static string RowLabel(InputAction a) => Array.Find(Rows, r => r.Action == a).Label;

    public void Show()
    {
        if (IsOpen) return;
        Built();
        _message.Text = "";
        Refresh();
        Open();
        Host.TraceOpened(Kind, Title, "");
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("ControlsPanel");
        _rootRect = root.GetComponent<UIRect>()!;
        var panel = Kit.Panel(root, "ControlsPanelPanel", Vector2.Zero, new Vector2(1120, 660));
        Kit.Text(panel, "ControlsTitle", Title, new Vector2(0, 256), new Vector2(900, 62), OverlayStyle.TitleSize);
        Kit.Text(panel, "ControlsKeyboardLabel", "Keyboard", new Vector2((KeyX[0] + KeyX[1]) / 2, 184), new Vector2(360, 44), OverlayStyle.MinSize, color: OverlayStyle.Accent);
        Kit.Text(panel, "ControlsPadLabel", "Gamepad", new Vector2((PadX[0] + PadX[1]) / 2, 184), new Vector2(360, 44), OverlayStyle.MinSize, color: OverlayStyle.Accent);
        for (int r = 0; r < Rows.Length; r++)
        {
            var (action, label) = Rows[r];
            Kit.Text(panel, $"Controls{action}Label", label, new Vector2(-395, RowY[r]), new Vector2(240, 60), 30, TextAlign.Left);
            foreach (var d in InputBindings.Devices)
            {
                var xs = d == InputDevice.Pad ? PadX : KeyX;
                for (int s = 0; s < InputBindings.Slots; s++)
                {
                    var (a, dev, slot) = (action, d, s);
                    _cells[r, (int)d, s] = Kit.Button(panel, CellName(action, d, s), "", new Vector2(xs[s], RowY[r]), new Vector2(CellW, CellH),
                        () => StartWait(a, dev, slot), fontSize: 28);
                }
            }
        }
        _message = Kit.Text(panel, "ControlsMessage", "", new Vector2(0, -190), new Vector2(1000, 44), OverlayStyle.MinSize, color: OverlayStyle.Hint);
        Kit.Button(panel, "ControlsReset", ResetLabel, new Vector2(-150, -262), new Vector2(340, 76), ResetToDefaults, secondary: true, fontSize: 30);
        Kit.Button(panel, "ControlsClose", "Back", new Vector2(170, -262), new Vector2(240, 76), Dismiss);
        return root;
    }

    /// <summary>Makes a slot wait for its key, as pressing it does (the screenshot tool).</summary>
    internal void WaitFor(InputAction a, InputDevice d, int slot) => StartWait(a, d, slot);

    private void StartWait(InputAction a, InputDevice d, int slot)
    {
        _waiting = (a, d, slot);
        _focusBefore = Game.Ui.FocusVisible ? Game.Ui.FocusedButton : null;
        // The press that chose the slot (Enter, Space, the pad's A on a focused slot) is not its key.
        _waitFrom = Game.FrameIndex + 1;
        // The keys are the wait's now: the focus must not move or press anything with them.
        _rootRect.OwnsKeys = true;
        _message.Text = d == InputDevice.Pad
            ? $"Press a gamepad button for {RowLabel(a)}. Escape cancels."
            : $"Press a key for {RowLabel(a)}. Escape cancels.";
        Refresh();
    }

    private void EndWait(string message)
    {
        _waiting = null;
        _rootRect.OwnsKeys = false;
        _message.Text = message;
        Refresh();
        if (_focusBefore is { IsAttached: true } f && !f.GameObject.IsDestroyed) Game.Ui.FocusButton(f);
        _focusBefore = null;
    }

    private void ResetToDefaults()
    {
        _waiting = null;
        _rootRect.OwnsKeys = false;
        StoredControls.Reset(Game);
        Game.Log.Info("Controls: back to the default keys.");
        EndWait("The default keys are back.");
    }

    private void Refresh()
    {
        var b = Game.Input.Bindings;
        for (int r = 0; r < Rows.Length; r++)
        {
            foreach (var d in InputBindings.Devices)
            {
                for (int s = 0; s < InputBindings.Slots; s++)
                {
                    var cell = _cells[r, (int)d, s];
                    bool waiting = _waiting == (Rows[r].Action, d, s);
                    var key = b.Get(Rows[r].Action, d, s);
                    cell.Label.Text = waiting ? "…" : key.IsNone ? "—" : KeyInfo.Label(key);
                    // The slot that waits reads as pressed in; empty ones as the quieter button.
                    cell.Image.Color = waiting ? OverlayStyle.Accent : key.IsNone ? OverlayStyle.SecondaryTint : Color.White;
                }
            }
        }
    }

    private void Dismiss()
    {
        if (!IsOpen) return;
        _waiting = null;
        _rootRect.OwnsKeys = false;
        Close();
        Host.TraceAnswer(Kind, "closed");
    }

    public override void HandleKeys(InputState input)
    {
        if (_waiting is not { } w)
        {
            if (Back(input)) Dismiss();
            return;
        }
        if (Game.FrameIndex < _waitFrom) return;
        if (input.GetKeyDownRaw(Key.Escape))
        {
            input.ConsumeKeyDown(Key.Escape);
            EndWait("Nothing changed.");
            return;
        }
        var key = NextKey(input, w.Device);
        if (key == Key.None) return;
        // Taken here: the window must not switch fullscreen on it, nor anything else act on it.
        input.ConsumeKeyDown(key);
        var binding = new KeyBinding(key, Alt: w.Device == InputDevice.Keyboard && input.AltHeldRaw);
        var bindings = Game.Input.Bindings;
        var (outcome, other) = bindings.Bind(w.Action, w.Device, w.Slot, binding);
        string name = KeyInfo.Label(binding), mine = RowLabel(w.Action);
        string message = outcome switch
        {
            BindOutcome.Unchanged => $"{mine} keeps {name}.",
            BindOutcome.Refused => $"{name} is the only key of {RowLabel(other!.Value)}: give it another key first.",
            BindOutcome.Swapped when other != w.Action => $"{name} moved from {RowLabel(other!.Value)} to {mine}.",
            _ => $"{mine}: {name}.",
        };
        if (outcome is BindOutcome.Bound or BindOutcome.Swapped)
        {
            StoredControls.Save(Game, w.Device);
            Game.Log.Info($"Controls: {binding} for {w.Action} on the {w.Device} ({outcome}).");
        }
        EndWait(message);
    }

    /// <summary>The key of the device that went down this frame; Alt alone only ever joins a chord.</summary>
    private static Key NextKey(InputState input, InputDevice d)
    {
        for (int k = 1; k < KeyInfo.Count; k++)
        {
            var key = (Key)k;
            if (key is Key.Escape or Key.LeftAlt or Key.RightAlt) continue;
            if (KeyInfo.DeviceOf(key) != d || !input.GetKeyDownRaw(key)) continue;
            return key;
        }
        return Key.None;
    }
}
